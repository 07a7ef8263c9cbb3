using System.Globalization;
using System.Numerics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;

namespace AutoFare.Publisher;

/// <summary>One aspect-ratio range and where an object goes in it.</summary>
public sealed class AspectData
{
    /// <summary>x: lowest aspect ratio (width / height), y: highest; both included.</summary>
    public Vector2 range;
    public GameObject? objToPlace;
    public Vector3 pos;
}

/// <summary>Moves chosen objects to positions that depend on the screen's aspect ratio, once at start.</summary>
public sealed class VexaResAdjustor : Component
{
    /// <summary>The aspect ratio of the camera; by default the window's.</summary>
    public Func<float>? cam;
    public List<AspectData> listOfAspectData = new();

    float Aspect => cam?.Invoke() ?? (float)Runtime.App.ScreenWidth / Math.Max(1, Runtime.App.ScreenHeight);

    protected override void Start()
    {
        Runtime.Log.Info(VexaSettings.Channel, "Camera aspect " + Aspect.ToString("0.###", CultureInfo.InvariantCulture));
        SetRes();
    }

    public void SetRes()
    {
        var a = Aspect;
        foreach (var entry in listOfAspectData)
        {
            if (entry.objToPlace is not { IsDestroyed: false } go || a < entry.range.X || a > entry.range.Y) continue;
            go.Transform.LocalPosition = entry.pos;
            // Interface objects are laid out by their element's position, not the transform's.
            if (go.GetComponent<UIElement>() is { } e) e.Position = new Vector2(entry.pos.X, entry.pos.Y);
        }
    }
}
