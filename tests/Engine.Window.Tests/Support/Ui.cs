using System.Numerics;
using Engine.Scenes;

namespace Engine.Window.Tests.Support;

/// <summary>Builds engines and UI objects for the tests.</summary>
internal static class Ui
{
    public static GameHost NewHost(int width = 540, int height = 960) => new(new GameHostOptions
    {
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "tidewell-window-tests", Guid.NewGuid().ToString("N")),
        LogToConsole = false,
        ScreenWidth = width,
        ScreenHeight = height,
    });

    /// <summary>A root canvas with a scaler of the given reference size and match value.</summary>
    public static SceneObject Canvas(GameHost host, float referenceWidth, float referenceHeight, float match = 0, string name = "Canvas")
    {
        var canvas = host.Scenes.CreateRoot(name);
        canvas.AddComponent(new RectTransform());
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(referenceWidth, referenceHeight);
        scaler.MatchWidthOrHeight = match;
        return canvas;
    }

    /// <summary>A child rectangle; anchors and pivot default to the centre.</summary>
    public static SceneObject Rect(
        SceneObject parent,
        string name,
        Vector2 size,
        Vector2? position = null,
        Vector2? anchorMin = null,
        Vector2? anchorMax = null,
        Vector2? pivot = null)
    {
        var obj = new SceneObject(name);
        var rect = new RectTransform
        {
            AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f),
            AnchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f, 0.5f),
            Pivot = pivot ?? new Vector2(0.5f, 0.5f),
            SizeDelta = size,
        };
        obj.AddComponent(rect);
        rect.LocalPosition = new Vector3(position ?? Vector2.Zero, 0);
        obj.SetParent(parent);
        return obj;
    }

    /// <summary>A child that fills its parent.</summary>
    public static SceneObject Stretch(SceneObject parent, string name, Vector2? inset = null) =>
        Rect(parent, name, -(inset ?? Vector2.Zero) * 2, anchorMin: Vector2.Zero, anchorMax: Vector2.One);

    public static Image Solid(SceneObject obj, Color color, float cornerRadius = 0)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Text Label(SceneObject obj, string content, float fontSize = 32, Color? color = null, TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false)
    {
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color ?? Color.White;
        text.Alignment = alignment;
        text.Bold = bold;
        return text;
    }
}
