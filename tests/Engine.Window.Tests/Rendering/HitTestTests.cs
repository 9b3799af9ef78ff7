/*
 * Checks which button SceneRenderer.HitTest reports for a point in screen pixels. The theory
 * builds one fixed scene, lets the case's action change it, and compares the name of the hit's
 * owner, with null for no hit. The second test asks the same on a screen twice the canvas size, so
 * that hit testing and ScreenRectOf must agree on scaling. Neither test renders a frame first, so
 * HitTest has to work out the layout itself.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Window.Rendering;
using Engine.Window.Tests.Support;

namespace Engine.Window.Tests.Rendering;

public sealed class HitTestTests
{
    // On a 540 x 960 canvas at scale 1: "Big" spans x 170..370, y 380..580; "Small", drawn after it, x 220..320, y 430..530,
    // with a label filling it; "Cover", a plain image drawn last, x 0..200, y 0..400.
    public static TheoryData<string, Action<SceneObject>, float, float, string?> Cases => new()
    {
        { "the topmost button under the point", _ => { }, 270, 480, "Small" },
        { "a lower button where the upper one is not", _ => { }, 180, 570, "Big" },
        { "nothing outside every button", _ => { }, 500, 900, null },
        { "the lower button when the upper one is switched off", c => c.Find("Big/Small")!.SetActive(false), 270, 480, "Big" },
        { "nothing when the upper button is not interactable: it still takes the click", c => c.Find("Big/Small")!.GetComponent<Button>()!.Interactable = false, 270, 480, null },
        { "nothing under an image that covers the button", _ => { }, 190, 390, null },
        { "the button under the cover once the cover is off", c => c.Find("Cover")!.SetActive(false), 190, 390, "Big" },
        { "nothing when the whole canvas is off", c => c.SetActive(false), 270, 480, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_click_reaches_the_button_of_the_topmost_image_or_button_under_it(string name, Action<SceneObject> change, float x, float y, string? expected)
    {
        Assert.NotEmpty(name);
        using var host = Ui.NewHost();
        var canvas = Ui.Canvas(host, 540, 960);
        var big = Ui.Rect(canvas, "Big", new Vector2(200, 200));
        Ui.Solid(big, Color.White);
        big.AddComponent<Button>();
        var small = Ui.Rect(big, "Small", new Vector2(100, 100));
        small.AddComponent<Button>();
        Ui.Label(Ui.Stretch(small, "Label"), "OK");
        // The colour is zero in all four channels, yet the case at (190, 390) expects this image
        // to block "Big", which it overlaps at x 170..200, y 380..400.
        Ui.Solid(Ui.Rect(canvas, "Cover", new Vector2(200, 400), anchorMin: new Vector2(0, 1), pivot: new Vector2(0, 1)), new Color(0, 0, 0, 0));
        // Runs once the whole tree exists, because the cases look up objects by path and would get
        // null from Find any earlier.
        change(canvas);

        using var renderer = new SceneRenderer();
        var hit = renderer.HitTest(host, x, y, 540, 960);

        Assert.Equal(expected, hit?.Owner.Name);
    }

    [Fact]
    public void A_click_finds_buttons_where_the_canvas_scaler_draws_them()
    {
        using var host = Ui.NewHost(1080, 1920);
        var canvas = Ui.Canvas(host, 540, 960);
        // Zero anchor and pivot mean the bottom-left corner, as layout y counts up while screen y
        // counts down.
        var button = Ui.Rect(canvas, "Corner", new Vector2(100, 100), anchorMin: Vector2.Zero, pivot: Vector2.Zero).AddComponent<Button>();
        using var renderer = new SceneRenderer();

        // At scale 2 the 100 x 100 corner button covers x 0..200, y 1720..1920.
        Assert.Same(button, renderer.HitTest(host, 190, 1730, 1080, 1920));
        // The right edge is at 100 x 2 = 200, so x 210 misses although y 1730 is within the
        // button's height.
        Assert.Null(renderer.HitTest(host, 210, 1730, 1080, 1920));
        Assert.Equal(new SkiaSharp.SKRect(0, 1720, 200, 1920), renderer.ScreenRectOf(host, button.Owner, 1080, 1920));
    }
}
