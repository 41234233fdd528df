/*
 * Builds small canvases in a host and checks what a pointer at a given position reaches, what it
 * clicks, and how layout and scrolling place elements. NewCanvas and Element set up the scene, and
 * HitName turns a hit test into a name that can be compared. Hit tests ask UiSystem directly,
 * while taps, presses and drags go through the host and need frames to take effect. Layout is also
 * settled by a frame, or at once by UiSystem.ForceLayout.
 */
using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;

namespace Busline.Tests.Platform;

public class UiTests
{
    private static Transform NewCanvas(int sortingOrder = 0)
    {
        var go = new GameObject("Canvas");
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go.transform;
    }

    /// <summary>An element at a canvas rect (top-left origin); at 1080 × 1920 a canvas unit is a pixel.</summary>
    private static RectTransform Element(string name, Transform parent, float x, float y, float w, float h, bool button = false, bool image = true)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        // The image is what makes an element cover the point under it; with image false it only
        // holds a place or children.
        if (image) go.AddComponent<Image>();
        if (button) go.AddComponent<Button>();
        return rt;
    }

    /// <summary>
    /// Null can mean that nothing lies there or that something without a usable button covers the
    /// point. IsPointerOverUi tells the two apart.
    /// </summary>
    private static string? HitName(float x, float y) => UiSystem.HitTest(new Vector2(x, y))?.gameObject.name;

    [Fact]
    public void The_topmost_button_under_the_point_takes_the_hit()
    {
        using var host = Kit.Host();
        var overlay = NewCanvas(sortingOrder: 5); // made first, drawn last
        var canvas = NewCanvas();
        Element("bottom", canvas, 100, 100, 400, 200, button: true);
        Element("top", canvas, 300, 100, 400, 200, button: true);
        Element("badge", overlay, 600, 250, 50, 50, button: true);
        Element("label", canvas, 0, 1000, 1080, 100, image: false).gameObject.AddComponent<Text>().text = "hello";

        Assert.Equal("bottom", HitName(150, 150));
        // Both buttons span x 300 to 500, and the later sibling wins.
        Assert.Equal("top", HitName(350, 150));
        // The badge lies wholly inside "top". Its canvas wins by sorting order 5, although it was
        // created first.
        Assert.Equal("badge", HitName(620, 270));
        Assert.Null(HitName(900, 900));
        Assert.False(UiSystem.IsPointerOverUi(new Vector2(500, 1050))); // text is not a hit target
        Assert.True(UiSystem.IsPointerOverUi(new Vector2(150, 150)));
    }

    [Theory]
    [InlineData(true, true, true, "top")]
    [InlineData(false, true, true, null)]      // not interactable, yet it still covers what is below
    [InlineData(true, false, true, "bottom")]  // lets hits through
    [InlineData(false, false, true, "bottom")]
    [InlineData(true, true, false, null)]      // a disabled button covers what is below too
    public void Canvas_groups_and_disabled_buttons_decide_what_a_hit_reaches(bool interactable, bool blocksRaycasts, bool buttonInteractable, string? expected)
    {
        using var host = Kit.Host();
        var canvas = NewCanvas();
        Element("bottom", canvas, 100, 100, 400, 200, button: true);
        // Has no image, so the full-screen panel does not catch hits itself and serves only to
        // carry the group's settings to its child.
        var panel = Element("panel", canvas, 0, 0, 1080, 1920, image: false);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.interactable = interactable;
        group.blocksRaycasts = blocksRaycasts;
        var top = Element("top", panel.transform, 300, 100, 400, 200, button: true);
        top.GetComponent<Button>()!.interactable = buttonInteractable;

        Assert.Equal(expected, HitName(350, 150));
        // This point is outside "top" but inside the panel, so the group must not block where it
        // has no element.
        Assert.Equal("bottom", HitName(150, 150));
    }

    [Fact]
    public void A_hit_on_an_icon_inside_a_button_clicks_the_button()
    {
        using var host = Kit.Host();
        var canvas = NewCanvas();
        var play = Element("play", canvas, 100, 100, 400, 200, button: true);
        // Placed relative to the button, so it covers 120 to 220 on both axes. The point (150,
        // 150) lands on the icon, and the hit must climb to the button above it.
        Element("icon", play.transform, 20, 20, 100, 100);
        var blocker = Element("panel", canvas, 0, 800, 1080, 400);

        Assert.Equal("play", HitName(150, 150));
        Assert.Null(HitName(540, 900));
        Assert.True(UiSystem.IsPointerOverUi(new Vector2(540, 900)));
        blocker.GetComponent<Image>()!.raycastTarget = false;
        Assert.False(UiSystem.IsPointerOverUi(new Vector2(540, 900)));
    }

    [Fact]
    public void A_tap_clicks_once_and_a_press_released_elsewhere_or_a_removed_binding_does_not()
    {
        using var host = Kit.Host();
        var canvas = NewCanvas();
        var rt = Element("ok", canvas, 100, 100, 400, 200, button: true);
        var button = rt.GetComponent<Button>()!;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        host.TapUi(rt);
        // Gives the tap frames to play out, and gives a wrong second click the chance to appear.
        host.Steps(3);
        Assert.Equal(1, clicks);

        host.Press(rt.screenRect.center);
        host.Step();
        Assert.True(button.isPressed);
        // Moves off the button, which ends at (500, 300), before letting go.
        host.MoveTo(new Vector2(900, 900));
        host.Step();
        host.Release();
        host.Step();
        Assert.False(button.isPressed);
        Assert.Equal(1, clicks);

        button.onClick.RemoveAllListeners();
        Assert.Equal(0, button.onClick.listenerCount);
        // The button is still tapped, but with its listener removed the count must stay at 1.
        host.TapUi(rt);
        host.Steps(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Layout_groups_stack_their_active_children_every_frame_or_when_forced()
    {
        using var host = Kit.Host();
        var canvas = NewCanvas();
        var list = Element("list", canvas, 0, 0, 500, 10, image: false);
        var layout = list.gameObject.AddComponent<LayoutGroup>();
        layout.spacing = 10;
        layout.padding = 5;
        var a = Element("a", list.transform, 0, 0, 500, 100);
        var hidden = Element("hidden", list.transform, 0, 0, 500, 100);
        // An inactive child must take neither height nor spacing; if it did, b would start at 225
        // instead of 115.
        hidden.gameObject.SetActive(false);
        var b = Element("b", list.transform, 0, 0, 500, 50);
        host.Step();

        Assert.Equal(5f, a.rect.y);
        Assert.Equal(115f, b.rect.y);
        // The list replaces its own height of 10 with the sum of padding, children and spacing,
        // here 170.
        Assert.Equal(5 + 100 + 10 + 50 + 5, list.sizeDelta.Y);

        var c = Element("c", list.transform, 0, 0, 500, 100);
        UiSystem.ForceLayout();
        // No frame has run since c was added, so the position 115 + 50 + 10 = 175 comes from the
        // forced pass.
        Assert.Equal(175f, c.rect.y);
    }

    [Fact]
    public void A_scrolling_list_clips_hits_to_its_view_and_a_drag_scrolls_it_without_clicking()
    {
        using var host = Kit.Host();
        var canvas = NewCanvas();
        var view = Element("view", canvas, 0, 0, 1080, 500);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = new GameObject("content", view.transform).AddComponent<RectTransform>();
        // Anchors from 0 to 1 in x with a zero size delta stretch the content to the view's width.
        // Its height comes from the layout group.
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(1, 0);
        content.pivot = new Vector2(0.5f, 0);
        content.sizeDelta = new Vector2(0, 0);
        content.gameObject.AddComponent<LayoutGroup>();
        scroll.content = content;
        int clicks = 0;
        for (int i = 0; i < 10; i++)
        {
            var item = Element("item" + i, content.transform, 0, 0, 0, 100, button: true);
            item.anchorMin = new Vector2(0, 0);
            item.anchorMax = new Vector2(1, 0);
            item.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        }
        host.Step();
        // Ten items of 100 make 1000 units of content, less the 500 of the view.
        Assert.Equal(500f, scroll.maxOffset);
        Assert.Equal("item2", HitName(540, 250));
        Assert.Null(HitName(540, 750)); // item7 lies below the view

        // The content follows the pointer, so "item4" is under it at the press and again at the
        // release. The click must be dropped because of the drag, not because the button was left.
        host.Drag(new Vector2(540, 450), new Vector2(540, 150), frames: 10);
        Assert.Equal(300f, scroll.scrollOffset, 2);
        Assert.Equal(0, clicks);
        // The point 450 in the view plus an offset of 300 is 750 in the content, inside the item
        // that spans 700 to 800.
        Assert.Equal("item7", HitName(540, 450));

        Assert.True(UiSystem.Scroll(new Vector2(540, 100), 1000f));
        Assert.Equal(500f, scroll.scrollOffset); // clamped at the end
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
    }

    [Fact]
    public void Text_tells_its_listeners_when_it_changes()
    {
        using var host = Kit.Host();
        var text = new GameObject("t").AddComponent<Text>();
        var seen = new List<string>();
        // Reads the text back from the sender, so the new value must be stored before the event is
        // raised.
        text.TextChanged += t => seen.Add(t.text);
        text.text = "3";
        text.text = "3";
        text.text = "4";
        text.text = null!;
        // Four assignments give three entries: repeating "3" raises nothing, and null is reported
        // as an empty string.
        Assert.Equal(["3", "4", ""], seen);
    }
}
