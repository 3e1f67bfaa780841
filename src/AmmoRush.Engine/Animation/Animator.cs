using System.Numerics;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on the limbs below this object: the
/// child nodes that its clips name by path ("Body/ArmL"). Each animation step writes the limbs'
/// local position and rotation, so physics and drawing see the pose. A limb channel that the
/// current clip has no keys for goes back to the limb's resting pose, the pose it had when the
/// animator was bound to its controller (at its creation, or at the first step or trigger
/// after the controller was set). Setting another controller starts over in its default state.
/// </summary>
public sealed class Animator : Component
{
    [Authored] public AnimatorController? Controller;

    AnimatorController? _bound;
    int _state = -1;
    float _time;
    float _fadeLength;
    float _fadeTime;
    Limb[]? _limbs;
    int[][]? _limbOfTrack;

    struct Limb
    {
        public Node? Node;
        public Vector3 RestPosition, FromPosition, Position;
        public Quaternion RestRotation, FromRotation, Rotation;
    }

    /// <summary>The name of the state playing; empty without a controller.</summary>
    public string CurrentState
    {
        get
        {
            EnsureBound();
            return _state >= 0 ? _bound!.States[_state].Name : string.Empty;
        }
    }

    /// <summary>Seconds of clip played in the current state (looping states count from the last start over).</summary>
    public float StateTime => _time;

    /// <summary>True while a switch of state is still blending from the pose before it.</summary>
    public bool IsBlending => _fadeLength > 0f;

    /// <summary>
    /// Fires <paramref name="trigger"/>: when a rule of the controller takes it from the current
    /// state, the state switches at once and the next animation step starts blending towards it.
    /// A trigger that no rule takes from here is ignored.
    /// </summary>
    public void SetTrigger(string trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        EnsureBound();
        var controller = _bound;
        if (controller is null || _state < 0) return;
        var rule = controller.Find(_state, trigger);
        if (rule is null) return;
        int target = controller.IndexOf(rule.To);
        if (target < 0 || (target == _state && !rule.Restart)) return;
        SwitchTo(target);
    }

    protected internal override void OnCreated() => EnsureBound();

    protected internal override void OnEnabled() => Scene?.Animation.Add(this);

    protected internal override void OnDisabled() => Scene?.Animation.Remove(this);

    /// <summary>Binds to <see cref="Controller"/> when it is not the controller bound last: back to rest, then the default state.</summary>
    void EnsureBound()
    {
        if (ReferenceEquals(_bound, Controller)) return;
        if (_limbs is not null)
        {
            for (int i = 0; i < _limbs.Length; i++)
            {
                ref var limb = ref _limbs[i];
                if (!limb.Node.Alive()) continue;
                limb.Node!.LocalPosition = limb.RestPosition;
                limb.Node.LocalRotation = limb.RestRotation;
            }
        }
        _bound = Controller;
        _limbs = null;
        _limbOfTrack = null;
        _state = -1;
        _time = 0f;
        _fadeLength = 0f;
        if (_bound is not { States.Count: > 0 } controller) return;
        _state = controller.IndexOf(controller.DefaultState);
        if (_state < 0) _state = 0;
        Bind(controller);
    }

    /// <summary>Finds the limb of every path the controller's clips name and notes its resting pose.</summary>
    void Bind(AnimatorController controller)
    {
        var paths = new List<string>();
        _limbOfTrack = new int[controller.States.Count][];
        for (int s = 0; s < controller.States.Count; s++)
        {
            var tracks = controller.States[s].Clip?.Tracks;
            var map = new int[tracks?.Count ?? 0];
            for (int k = 0; k < map.Length; k++)
            {
                var path = tracks![k].Path;
                int limb = paths.IndexOf(path);
                if (limb < 0)
                {
                    limb = paths.Count;
                    paths.Add(path);
                }
                map[k] = limb;
            }
            _limbOfTrack[s] = map;
        }
        _limbs = new Limb[paths.Count];
        for (int i = 0; i < paths.Count; i++)
        {
            var node = FindLimb(paths[i]);
            if (node is null)
            {
                Scene?.Runtime.Log.Warning($"{this}: no limb \"{paths[i]}\" below '{Object.Name}'; its tracks are skipped.");
                continue;
            }
            ref var limb = ref _limbs[i];
            limb.Node = node;
            limb.RestPosition = limb.FromPosition = node.LocalPosition;
            limb.RestRotation = limb.FromRotation = node.LocalRotation;
        }
    }

    Node? FindLimb(string path)
    {
        var node = Node;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            for (int i = 0; i < node.ChildCount; i++)
                if (node.GetChild(i).Object.Name == name) { next = node.GetChild(i); break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    void SwitchTo(int state)
    {
        var limbs = _limbs;
        if (limbs is not null)
        {
            for (int i = 0; i < limbs.Length; i++)
            {
                ref var limb = ref limbs[i];
                if (!limb.Node.Alive()) continue;
                limb.FromPosition = limb.Node!.LocalPosition;
                limb.FromRotation = limb.Node.LocalRotation;
            }
        }
        _state = state;
        _time = 0f;
        _fadeTime = 0f;
        _fadeLength = _bound!.CrossFade;
    }

    /// <summary>One animation step: time in the state, a state that ends going on to its next, the blend, then the pose.</summary>
    internal void Advance(float dt)
    {
        EnsureBound();
        var controller = _bound;
        if (controller is null || _limbs is null || _state < 0 || _state >= controller.States.Count) return;
        var state = controller.States[_state];
        _time += dt * state.Speed;
        if (_fadeLength > 0f)
        {
            _fadeTime += dt;
            if (_fadeTime >= _fadeLength) _fadeLength = 0f;
        }
        var clip = state.Clip;
        bool loops = state.Loops;
        if (clip is not null && !loops && _time >= clip.Length && state.Next.Length > 0)
        {
            int next = controller.IndexOf(state.Next);
            if (next >= 0 && next != _state)
            {
                SwitchTo(next);
                state = controller.States[next];
                clip = state.Clip;
                loops = state.Loops;
            }
        }
        if (clip is not null && loops && clip.Length > 0f && _time >= clip.Length) _time %= clip.Length;
        ApplyPose(clip, clip is null ? 0f : clip.ClipTime(_time, loops));
    }

    void ApplyPose(AnimationClip? clip, float clipTime)
    {
        var limbs = _limbs!;
        for (int i = 0; i < limbs.Length; i++)
        {
            limbs[i].Position = limbs[i].RestPosition;
            limbs[i].Rotation = limbs[i].RestRotation;
        }
        if (clip is not null)
        {
            var map = _limbOfTrack![_state];
            var tracks = clip.Tracks;
            int n = System.Math.Min(map.Length, tracks.Count);
            for (int k = 0; k < n; k++)
            {
                var track = tracks[k];
                ref var limb = ref limbs[map[k]];
                if (track.Positions.Count > 0) limb.Position = track.SamplePosition(clipTime);
                if (track.Rotations.Count > 0) limb.Rotation = track.SampleRotation(clipTime);
            }
        }
        float weight = _fadeLength > 0f ? _fadeTime / _fadeLength : 1f;
        for (int i = 0; i < limbs.Length; i++)
        {
            ref var limb = ref limbs[i];
            var node = limb.Node;
            if (!node.Alive()) continue;
            if (weight < 1f)
            {
                node!.LocalPosition = Vector3.Lerp(limb.FromPosition, limb.Position, weight);
                node.LocalRotation = Quaternion.Slerp(limb.FromRotation, limb.Rotation, weight);
            }
            else
            {
                node!.LocalPosition = limb.Position;
                node.LocalRotation = limb.Rotation;
            }
        }
    }
}
