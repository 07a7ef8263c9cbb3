using AutoFare.Engine.Scenes;

namespace AutoFare.Game.Level;

/// <summary>The direction arrow: faces the active stop (the pickup zone first, the drop stop group later).</summary>
public sealed class LookTar : Component
{
    public Transform? _Tar;

    protected override void Start() => _Tar ??= FindObjectOfType<ParkingManager>()?.Transform;

    protected override void Update()
    {
        _Tar ??= FindObjectOfType<ParkingManager>()?.Transform;
        if (_Tar is null) return;
        var at = _Tar.Position;
        at.Y = Transform.Position.Y;
        Transform.LookAt(at);
    }
}
