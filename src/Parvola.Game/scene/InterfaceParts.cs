using Parvola.Platform;

namespace Parvola.Game.SceneConfig;

/// <summary>Pieces the interface builders share.</summary>
internal static class InterfaceParts
{
    /// <summary>A text on an object of its own under <paramref name="parent"/>; its rectangle is left for the caller to place.</summary>
    public static TextLabel Label(Scene scene, string name, Transform parent, string text, float size, TextAnchor alignment, Color colour, bool wordWrap = true)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<RectTransform>();
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = colour;
        label.WordWrap = wordWrap;
        return label;
    }
}
