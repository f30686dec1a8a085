/*
 * Builds a canvas with one panel of stacked rows and wires its button and slider to rewrite a text
 * when used. The listeners hold the texts and the click counter through closures, so the returned
 * canvas needs no further calls to work.
 */
namespace NightCourier.Platform;

/// <summary>A small panel of the basic controls for the demo scene: a text, a button, a toggle and a slider.</summary>
public static class DemoPanel
{
    public static Canvas Build()
    {
        UIFactory.EnsureEventSystem();
        var canvas = UIFactory.Canvas("Demo Canvas");
        var panel = UIFactory.Rect(canvas.transform, "Panel", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(560, 400));
        UIFactory.Image(panel, new Color(0.08f, 0.09f, 0.12f, 0.85f));
        var group = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(24, 24, 24, 24);
        group.spacing = 18;
        group.childControlHeight = false;
        group.childForceExpandHeight = false;

        var title = UIFactory.Row(panel, "Title", 56);
        var text = UIFactory.Text(title, "Night Courier – gece kuryesi", 40, TextAnchor.MiddleLeft, new Color(1f, 0.85f, 0.35f, 1f));

        var buttonRow = UIFactory.Row(panel, "Button", 64);
        // Captured by the listener below, so it keeps its value between clicks and starts at 0 for
        // each panel built; the first click shows 1.
        int clicks = 0;
        var button = UIFactory.Button(buttonRow, "Deliver", null, 32);
        button.onClick.AddListener(() => { clicks++; text.text = $"Delivered {clicks}×"; });

        var toggleRow = UIFactory.Row(panel, "Toggle", 48);
        UIFactory.Toggle(toggleRow, "Night mode (Gece)", true, 30);

        var sliderRow = UIFactory.Row(panel, "Slider", 36);
        UIFactory.Slider(sliderRow, 0, 10, 6, wholeNumbers: true);

        var valueRow = UIFactory.Row(panel, "Value", 40);
        var valueText = UIFactory.Text(valueRow, "Volume 6", 28, TextAnchor.MiddleLeft, new Color(0.85f, 0.9f, 1f, 1f));
        // Added after the slider is built, so it reports later changes only; the text is therefore
        // created as Volume 6 to match the starting value 6. Change both together.
        sliderRow.GetComponent<Slider>().onValueChanged.AddListener(v => valueText.text = $"Volume {v:0}");
        return canvas;
    }
}
