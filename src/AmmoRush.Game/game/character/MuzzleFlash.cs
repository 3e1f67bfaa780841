using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;

namespace AmmoRush.Game.Character;

/// <summary>
/// A flash at the gun's muzzle for a moment after each shot. It sits on the muzzle node, which
/// the character finds at each shot; the flash object is hidden between shots, and every other
/// flash is a little smaller so that a quick burst flickers instead of glowing.
/// </summary>
public class MuzzleFlash : Component
{
    /// <summary>The flash shown after a shot (hidden at creation).</summary>
    [Authored] public SceneObject? _flash;

    /// <summary>How long each flash shows, in seconds of game time.</summary>
    [Authored][AuthoredRange(0, 1)] public float _showTime = 0.06f;

    float _left;
    int _count;
    Vector3 _scale = Vector3.One;

    /// <summary>True while a flash shows.</summary>
    public bool IsShowing => _left > 0f;

    protected override void OnCreated()
    {
        if (_flash is null) return;
        _scale = _flash.Node.LocalScale;
        _flash.SetActive(false);
    }

    /// <summary>Shows the flash anew.</summary>
    public void Flash()
    {
        if (!_flash.Alive()) return;
        _left = _showTime;
        _flash!.Node.LocalScale = _scale * ((_count++ & 1) == 0 ? 1f : 0.75f);
        _flash.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (_left <= 0f) return;
        _left -= Time.DeltaTime;
        if (_left <= 0f && _flash.Alive()) _flash!.SetActive(false);
    }
}
