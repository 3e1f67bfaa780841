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

    sealed class Batch
    {
        public UnitMesh Mesh;
        /// <summary>The coarse shape of the same kind and proportion: shadows need no fine curves, and the depth pass is bound by triangles.</summary>
        public Mesh ShadowMesh;
        public MeshInstance[] Instances = new MeshInstance[8];
        public int Count;
        /// <summary>The members, seen or not, that may cast a shadow into the sun's map this frame.</summary>
        public Matrix4x4[] Casters = new Matrix4x4[8];
        public int CasterCount;
        public int IdleFrames;
        /// <summary>Where this frame's members and casters start in the instance buffer, in instances.</summary>
        public int FirstInstance, FirstCaster;
    }

    readonly Dictionary<int, Batch> _batches = new();
    readonly List<int> _expired = new();
    readonly InstanceBuffer _instances = new();

    /// <summary>Instanced draw calls of the opaque world made in the last frame, for tests and benchmarks.</summary>
    public int InstancedBatchCount { get; private set; }

    /// <summary>Single mesh draw calls of the opaque world made in the last frame (only without the lit shader).</summary>
    public int SingleDrawCount { get; private set; }

    /// <summary>Draw calls into the sun's depth map in the last frame.</summary>
    public int ShadowDrawCount { get; private set; }

    void ResetBatches()
    {
        _expired.Clear();
        foreach (var pair in _batches)
        {
            var batch = pair.Value;
            if (batch.Count == 0 && batch.CasterCount == 0 && ++batch.IdleFrames > BatchLifetimeFrames) _expired.Add(pair.Key);
            batch.Count = 0;
            batch.CasterCount = 0;
        }
        for (int i = 0; i < _expired.Count; i++) _batches.Remove(_expired[i]);
    }

    /// <summary>Adds an opaque mesh to its batch: drawn when <paramref name="visible"/>, and a shadow caster when <paramref name="casts"/>.</summary>
    void AddToBatch(MeshRenderer renderer, float distance, bool visible, bool casts)
    {
        var node = renderer.Node;
        var unit = _meshes.Get(renderer.Mesh, node.LossyScale, distance);
        if (!_batches.TryGetValue(unit.Key, out var batch))
        {
            batch = new Batch { Mesh = unit, ShadowMesh = _meshes.Get(renderer.Mesh, node.LossyScale, float.MaxValue).Mesh };
            _batches[unit.Key] = batch;
        }
        // The instance buffer holds System.Numerics' row-vector matrices as they are: read by the
        // shader column by column, that is the column-vector form OpenGL multiplies with.
        var transform = unit.Fit * node.WorldMatrix;
        if (visible)
        {
            if (batch.Count == batch.Instances.Length) Array.Resize(ref batch.Instances, batch.Count * 2);
            batch.Instances[batch.Count++] = MeshInstance.Of(transform, renderer.Material ?? DefaultMaterial);
        }
        if (casts)
        {
            if (batch.CasterCount == batch.Casters.Length) Array.Resize(ref batch.Casters, batch.CasterCount * 2);
            batch.Casters[batch.CasterCount++] = transform;
        }
        batch.IdleFrames = 0;
    }

    /// <summary>Writes every batch's members and casters into the instance buffer, once a frame before either pass draws.</summary>
    void UploadInstances()
    {
        _instances.Clear();
        foreach (var batch in _batches.Values)
        {
            batch.FirstInstance = _instances.Add(batch.Instances, batch.Count);
            batch.FirstCaster = _instances.AddCasters(batch.Casters, batch.CasterCount);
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
        foreach (var batch in _batches.Values)
        {
            if (batch.Count == 0) continue;
            _instances.Draw(batch.Mesh.Mesh, batch.FirstInstance, batch.Count);
            InstancedBatchCount++;
        }
        _lit.EndInstanced(_sun);
    }

    /// <summary>Without the lit shader (it did not compile), raylib's own shader draws each member in its colour.</summary>
    unsafe void DrawOpaqueUnlit()
    {
        foreach (var batch in _batches.Values)
        {
            for (int i = 0; i < batch.Count; i++)
            {
                ref readonly var instance = ref batch.Instances[i];
                var c = instance.Colour;
                _lit.PlainMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Color((byte)(c.X * 255f), (byte)(c.Y * 255f), (byte)(c.Z * 255f), (byte)255);
                DrawMesh(batch.Mesh.Mesh, _lit.PlainMaterial, Matrix4x4.Transpose(instance.Transform));
            }
            SingleDrawCount += batch.Count;
        }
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
        _text.DrawWorld(label.Text, world, label.FontSize, label.Alignment, Palette.ToColor(label.Colour));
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
