using System.Numerics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tests.Interface;

/// <summary>A headless runtime with one canvas on a screen of a chosen size, and helpers to build widgets under it.</summary>
internal sealed class UiFixture
{
    public UiFixture(float screenWidth = 1920f, float screenHeight = 1080f)
    {
        Host = new HeadlessHost(new RuntimeOptions { RethrowComponentExceptions = true });
        System = InterfaceSystem.For(Host.Runtime);
        System.ScreenSize = new Vector2(screenWidth, screenHeight);
        Canvas = AddCanvas("Canvas");
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public InterfaceSystem System { get; }

    public Canvas Canvas { get; }

    public Canvas AddCanvas(string name, int sortOrder = 0)
    {
        var canvas = Runtime.CreateObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An element with its top-left pivot at <paramref name="position"/> of its parent's top-left anchor.</summary>
    public UiRect Rect(string name, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        var node = Runtime.CreateObject(name, parent ?? Canvas.SceneObject);
        var rect = node.AddComponent<UiRect>();
        rect.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, position, size);
        return rect;
    }

    public T Widget<T>(string name, Vector2 position, Vector2 size, SceneObject? parent = null) where T : Component, new()
    {
        var rect = Rect(name, position, size, parent);
        rect.SceneObject.AddComponent<Image>();
        return rect.SceneObject.AddComponent<T>();
    }

    /// <summary>Puts the mouse down at <paramref name="from"/>, moves through <paramref name="path"/>, lifts it; one frame each.</summary>
    public void Press(Vector2 from, params Vector2[] path)
    {
        Host.Script.PointerDown(0, from);
        Host.Frame();
        foreach (var point in path)
        {
            Host.Script.PointerDown(0, point);
            Host.Frame();
        }

        Host.Script.PointerUp(0);
        Host.Frame();
    }
}
