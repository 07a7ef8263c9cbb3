using System.Numerics;
using AutoFare.Engine.Scenes;
using AutoFare.Engine.UI;

namespace AutoFare.Engine.Tests;

/// <summary>Builds interface trees and drives the pointer the way a player would.</summary>
static class UITestKit
{
    public static GameObject Canvas(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>Counts draw calls of one frame under the headless graphics.</summary>
    public static long DrawCallsOfAFrame(TestHost t)
    {
        var g = (Graphics.NullGraphics)t.Rt.Graphics;
        var before = g.DrawCalls;
        t.Frame();
        return g.DrawCalls - before;
    }

    public static T Widget<T>(GameObject parent, string name) where T : UIElement, new() =>
        new GameObject(name, parent.Transform).AddComponent<T>();

    public static void Down(TestHost t, Vector2 screen) => t.Press(screen);

    public static void Up(TestHost t, Vector2 screen) => t.Release(screen);

    public static void Click(TestHost t, Vector2 screen) => t.TapAt(screen);

    public static void Click(TestHost t, UIElement e) => Click(t, t.Rt.UI.ScreenCenterOf(e));
}
