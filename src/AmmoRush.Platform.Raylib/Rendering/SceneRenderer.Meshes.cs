using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = AmmoRush.Engine.Ui.Image;
using Material = AmmoRush.Engine.Rendering.Material;

namespace AmmoRush.Platform.Raylib.Rendering;

internal enum WorldItemKind : byte { Mesh, Label, Sprite, Image }

/// <summary>Something drawn after the opaque meshes, sorted by its squared distance from the camera.</summary>
internal readonly record struct WorldItem(WorldItemKind Kind, Component Component, float DistanceSquared);

// Opaque meshes in batches, one per shape, every member drawn in one instanced call with its
// own transform and surface (colour, glow, gloss, rim) read from a buffer that lives as long as
// the renderer; and the transparent world drawn back to front.
internal sealed partial class SceneRenderer
{
    /// <summary>Batches unused for this many frames are dropped, so shapes made for passing proportions do not pile up.</summary>
    const int BatchLifetimeFrames = 120;

    static readonly Material DefaultMaterial = new();

    /// <summary>
    /// One shape's share of the frame. Its members and casters wait in the renderer's shared
    /// lists in the order they were found and are sorted into each batch's range as they are
    /// uploaded, so a batch holds no arrays of its own and a shape seen for the first time
    /// allocates only this small object.
    /// </summary>
    sealed class Batch
    {
        public UnitMesh Mesh;
        /// <summary>Whether the members have gloss or a rim light: shapes are batched apart by it, so matte batches take the shader's shorter path.</summary>
        public bool GlossOrRim;
        /// <summary>The coarse shape of the same kind and proportion: shadows need no fine curves, and the depth pass is bound by triangles.</summary>
        public Mesh ShadowMesh;
        /// <summary>Members seen this frame.</summary>
        public int Count;
        /// <summary>Members, seen or not, that may cast a shadow into the sun's map this frame.</summary>
        public int CasterCount;
        public int IdleFrames;
        /// <summary>Where this frame's members and casters start in the instance buffer, in instances.</summary>
        public int FirstInstance, FirstCaster;
        /// <summary>How many of each are in place while they are sorted in.</summary>
        public int Placed, CastersPlaced;
    }

    // This frame's members and casters in the order they were found, each with its batch.
    MeshInstance[] _found = new MeshInstance[1024];
    Batch[] _foundIn = new Batch[1024];
    int _foundCount;
    Matrix4x4[] _casting = new Matrix4x4[1024];
    Batch[] _castingIn = new Batch[1024];
    int _castingCount;

    /// <summary>
    /// Batches made before the first frame: a shape seen for the first time (a capsule stretched to
    /// a new proportion by an animation, say) takes one of them, so that up to this many shapes at
    /// once cost no allocation.
    /// </summary>
    const int SpareBatches = 64;

    readonly Dictionary<int, Batch> _batches = new(SpareBatches * 2);
    readonly List<int> _expired = new(SpareBatches * 2);
    /// <summary>Batches not in use: made ahead, and dropped ones kept for the next new shape.</summary>
    readonly Stack<Batch> _spareBatches = MakeSpareBatches();

    static Stack<Batch> MakeSpareBatches()
    {
        var spares = new Stack<Batch>(SpareBatches * 2);
        for (int i = 0; i < SpareBatches; i++) spares.Push(new Batch());
        return spares;
    }
    readonly InstanceBuffer _instances = new();

    /// <summary>
    /// Draws batches with neither gloss nor rim light through the lit shader's shorter path (on by
    /// default; the picture is the same either way, off is for comparing).
    /// </summary>
    internal bool MattePath { get; set; } = true;

    /// <summary>Instanced draw calls of the opaque world made in the last frame, for tests and benchmarks.</summary>
    public int InstancedBatchCount { get; private set; }

    /// <summary>Single mesh draw calls of the opaque world made in the last frame (only without the lit shader).</summary>
    public int SingleDrawCount { get; private set; }

    /// <summary>Draw calls into the sun's depth map in the last frame.</summary>
    public int ShadowDrawCount { get; private set; }

    void ResetBatches()
    {
        // Drop the references until the next frame fills the lists again.
        Array.Clear(_foundIn, 0, _foundCount);
        Array.Clear(_castingIn, 0, _castingCount);
        _foundCount = _castingCount = 0;
        _expired.Clear();
        foreach (var pair in _batches)
        {
            var batch = pair.Value;
            if (batch.Count == 0 && batch.CasterCount == 0 && ++batch.IdleFrames > BatchLifetimeFrames) _expired.Add(pair.Key);
            batch.Count = 0;
            batch.CasterCount = 0;
        }
        for (int i = 0; i < _expired.Count; i++)
        {
            if (_batches.Remove(_expired[i], out var dropped)) _spareBatches.Push(dropped);
        }
    }

    /// <summary>Adds an opaque mesh to its batch: drawn when <paramref name="visible"/>, and a shadow caster when <paramref name="casts"/>.</summary>
    void AddToBatch(MeshRenderer renderer, float distance, bool visible, bool casts)
    {
        var node = renderer.Node;
        var unit = _meshes.Get(renderer.Mesh, node.LossyScale, distance);
        var material = renderer.Material ?? DefaultMaterial;
        bool glossOrRim = HasGlossOrRim(material);
        int key = unit.Key * 2 + (glossOrRim ? 1 : 0);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = _spareBatches.Count > 0 ? _spareBatches.Pop() : TakeIdleBatch() ?? new Batch();
            batch.Mesh = unit;
            batch.GlossOrRim = glossOrRim;
            batch.ShadowMesh = _meshes.Get(renderer.Mesh, node.LossyScale, float.MaxValue).Mesh;
            batch.Count = batch.CasterCount = batch.IdleFrames = 0;
            _batches[key] = batch;
        }
        // The instance buffer holds System.Numerics' row-vector matrices as they are: read by the
        // shader column by column, that is the column-vector form OpenGL multiplies with.
        var transform = unit.Fit * node.WorldMatrix;
        if (visible)
        {
            if (_foundCount == _found.Length)
            {
                Array.Resize(ref _found, _foundCount * 2);
                Array.Resize(ref _foundIn, _foundCount * 2);
            }
            _found[_foundCount] = MeshInstance.Of(transform, material);
            _foundIn[_foundCount++] = batch;
            batch.Count++;
        }
        if (casts)
        {
            if (_castingCount == _casting.Length)
            {
                Array.Resize(ref _casting, _castingCount * 2);
                Array.Resize(ref _castingIn, _castingCount * 2);
            }
            _casting[_castingCount] = transform;
            _castingIn[_castingCount++] = batch;
            batch.CasterCount++;
        }
        batch.IdleFrames = 0;
    }

    /// <summary>True when the lit shader's gloss or rim term adds anything to <paramref name="material"/>'s surface (a NaN counts, as it shows).</summary>
    internal static bool HasGlossOrRim(Material material)
    {
        var rim = material.Rim;
        return !(material.Shine <= 0f) || rim.R != 0f || rim.G != 0f || rim.B != 0f;
    }

    /// <summary>
    /// With no spare left, the batch of a shape that was not drawn last frame nor yet in this one
    /// (the one idle longest) is given to the new shape, so that shapes coming and going faster
    /// than batches expire (a limb stretched to a new proportion every frame) allocate nothing.
    /// </summary>
    Batch? TakeIdleBatch()
    {
        int idlest = 0, key = 0;
        Batch? found = null;
        foreach (var pair in _batches)
        {
            var batch = pair.Value;
            if (batch.Count == 0 && batch.CasterCount == 0 && batch.IdleFrames > idlest)
            {
                (idlest, key, found) = (batch.IdleFrames, pair.Key, batch);
            }
        }
        if (found is not null) _batches.Remove(key);
        return found;
    }

    /// <summary>
    /// Sorts the frame's members and casters into one range per batch (each batch's range starts
    /// where the one before ends) and sends them to the instance buffer, once a frame before
    /// either pass draws.
    /// </summary>
    void UploadInstances()
    {
        int members = 0, casters = 0;
        foreach (var batch in _batches.Values)
        {
            batch.FirstInstance = members;
            batch.FirstCaster = casters;
            batch.Placed = batch.CastersPlaced = 0;
            members += batch.Count;
            casters += batch.CasterCount;
        }
        _instances.Prepare(members, casters);
        var memberSlots = _instances.Members;
        var casterSlots = _instances.Casters;
        for (int i = 0; i < _foundCount; i++)
        {
            var batch = _foundIn[i];
            memberSlots[batch.FirstInstance + batch.Placed++] = _found[i];
        }
        for (int i = 0; i < _castingCount; i++)
        {
            var batch = _castingIn[i];
            casterSlots[batch.FirstCaster + batch.CastersPlaced++] = _casting[i];
        }
        _instances.Upload();
    }

    /// <summary>Every shadow caster into the sun's depth map, one instanced call per shape.</summary>
    unsafe void DrawShadowMap(ShadowMap map)
    {
        ShadowDrawCount = 0;
        map.Begin();
        Rlgl.EnableShader(map.Instanced.Id);
        Rlgl.SetUniformMatrix(map.Instanced.Locs[(int)ShaderLocationIndex.MatrixMvp], InstanceBuffer.CurrentViewProjection());
        foreach (var batch in _batches.Values)
        {
            if (batch.CasterCount == 0) continue;
            _instances.DrawCasters(batch.ShadowMesh, batch.FirstCaster, batch.CasterCount);
            ShadowDrawCount++;
        }
        Rlgl.DisableShader();
        ShadowMap.End();
    }

    void DrawOpaque()
    {
        InstancedBatchCount = 0;
        SingleDrawCount = 0;
        if (!_lit.Valid)
        {
            DrawOpaqueUnlit();
            return;
        }
        _lit.BeginInstanced(_sun);
        int glossOrRim = -1;
        foreach (var batch in _batches.Values)
        {
            if (batch.Count == 0) continue;
            bool full = batch.GlossOrRim || !MattePath;
            if ((full ? 1 : 0) != glossOrRim)
            {
                glossOrRim = full ? 1 : 0;
                _lit.SetGlossOrRim(full);
            }
            _instances.Draw(batch.Mesh.Mesh, batch.FirstInstance, batch.Count);
            InstancedBatchCount++;
        }
        _lit.EndInstanced(_sun);
    }

    /// <summary>Without the lit shader (it did not compile), raylib's own shader draws each member in its colour.</summary>
    unsafe void DrawOpaqueUnlit()
    {
        for (int i = 0; i < _foundCount; i++)
        {
            ref readonly var instance = ref _found[i];
            var c = instance.Colour;
            _lit.PlainMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)(c.X * 255f), (byte)(c.Y * 255f), (byte)(c.Z * 255f), (byte)255);
            DrawMesh(_foundIn[i].Mesh.Mesh, _lit.PlainMaterial, Matrix4x4.Transpose(instance.Transform));
        }
        SingleDrawCount = _foundCount;
    }

    static Vector3 Emission(Material material) => new(material.Emission.R, material.Emission.G, material.Emission.B);

    static Vector3 Rim(Material material) => new(material.Rim.R, material.Rim.G, material.Rim.B);

    /// <summary>The transparent world, farthest first; nothing here writes depth.</summary>
    void DrawQueue()
    {
        if (_queueCount == 0) return;
        SortFarthestFirst(_queue, _queueCount);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _queueCount; i++)
        {
            var item = _queue[i];
            switch (item.Kind)
            {
                case WorldItemKind.Mesh: DrawTransparentMesh((MeshRenderer)item.Component); break;
                case WorldItemKind.Label: DrawWorldLabel((TextLabel)item.Component); break;
                case WorldItemKind.Sprite:
                    var sprite = (SpriteRenderer)item.Component;
                    DrawWorldSprite(sprite.Sprite, sprite.Node.WorldMatrix, sprite.Colour);
                    break;
                case WorldItemKind.Image:
                    var image = (Image)item.Component;
                    DrawWorldSprite(image.Sprite, image.Node.WorldMatrix, image.Colour);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        // Drop the references until the next frame fills the queue again.
        Array.Clear(_queue, 0, _queueCount);
    }

    void DrawTransparentMesh(MeshRenderer renderer)
    {
        var material = renderer.Material!;
        var node = renderer.Node;
        var unit = _meshes.Get(renderer.Mesh, node.LossyScale, Vector3.Distance(node.Position, _view.Position));
        var colour = material.Additive && !material.Transparent ? material.Colour.WithAlpha(1f) : material.Colour;
        if (material.Additive && FlashScale < 1f) colour = new Engine.Math.Colour(colour.R * FlashScale, colour.G * FlashScale, colour.B * FlashScale, colour.A);
        _lit.SetSurface(Palette.ToColor(colour), Emission(material), material.Shine, Rim(material));
        if (material.Additive) BeginBlendMode(BlendMode.Additive);
        DrawMesh(unit.Mesh, _lit.PlainMaterial, Matrix4x4.Transpose(unit.Fit * node.WorldMatrix));
        if (material.Additive) EndBlendMode();
    }

    void DrawWorldLabel(TextLabel label)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var world = label.Node.WorldMatrix;
        Rlgl.DisableBackfaceCulling();
        _text.DrawWorld(label.Text, world, label.FontSize, label.Alignment, Palette.ToColor(label.Colour), label.WrapWidth);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawWorldSprite(string sprite, in Matrix4x4 world, Colour colour)
    {
        Rlgl.DisableBackfaceCulling();
        _sprites.DrawWorld(sprite, world, Palette.ToColor(colour));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Insertion sort, farthest first: the queue is filled in scene order, which changes little
    /// from frame to frame, and unlike Array.Sort with a comparer it allocates nothing.
    /// </summary>
    internal static void SortFarthestFirst(WorldItem[] items, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].DistanceSquared < item.DistanceSquared)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
