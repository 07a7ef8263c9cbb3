using AutoFare.Engine.Scenes;

namespace AutoFare.Engine.UI;

/// <summary>The root of an interface tree; canvases draw in sort order, higher on top.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    protected internal override void Awake() => Runtime.UI.Register(this);
    protected internal override void OnDestroy() => Runtime.UI.Unregister(this);
}
