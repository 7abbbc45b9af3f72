using System.Numerics;
using Parvola.Platform;

namespace Parvola.Platform.Tests.Interface;

/// <summary>Small builders for interface trees in a headless scene.</summary>
internal static class UiTestKit
{
    public static HeadlessHost Host(Action<Scene> build, float width = 1280, float height = 720) =>
        new(build, new HeadlessOptions { ScreenSize = new Vector2(width, height) });

    public static Canvas Canvas(Scene scene, string name = "UICanvas", int sortOrder = 0)
    {
        var o = scene.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An element anchored at one point of its parent.</summary>
    public static RectTransform Element(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        return o.AddComponent<RectTransform>().Place(anchor, pivot, position, size);
    }

    /// <summary>An image-backed element with its lower-left corner at a canvas position.</summary>
    public static Image Box(Scene scene, string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = Element(scene, name, parent, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt.GameObject.AddComponent<Image>();
    }

    public static T Find<T>(HeadlessHost host, string name) where T : class =>
        host.Scene.FindIncludingInactive(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on {name}");
}
