namespace Platform.UI;

/// <summary>
/// The one look of the focused control on every screen: a warm yellow band between two dark lines around the
/// control, following its rounded corners. The dark edges keep it visible on white cards, the yellow on the
/// blue menus and the scenery.
/// </summary>
public static class FocusRing
{
    public static readonly Color Band = new(1f, 0.8f, 0.1f);
    public static readonly Color Edge = new(0.03f, 0.1f, 0.2f, 0.9f);
    /// <summary>Canvas units between the control and the ring's inner edge.</summary>
    public const float GAP = 3f;
    public const float BAND = 5f;
    public const float EDGE = 2f;

    /// <summary>Adds the ring around a control's rectangle (canvas units) to its canvas's list.</summary>
    public static void Populate(UiRenderList list, UiRect rect, float cornerRadius, float alpha, int clip, Graphic? owner)
    {
        // outermost first: each stroke lies inside its rectangle, the next one inside it covers the inner part
        Stroke(list, rect, cornerRadius, GAP + EDGE + BAND + EDGE, EDGE + BAND + EDGE, Edge, alpha, clip, owner);
        Stroke(list, rect, cornerRadius, GAP + EDGE + BAND, BAND, Band, alpha, clip, owner);
    }

    static void Stroke(UiRenderList list, UiRect r, float radius, float grow, float width, Color c, float alpha, int clip, Graphic? owner)
    {
        var outer = new UiRect(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
        list.Add(new UiCommand
        {
            Kind = UiCommandKind.Rect, Rect = outer, Color = new Color(0, 0, 0, 0), Radius = radius > 0 ? radius + grow : 0,
            OutlineWidth = width, OutlineColor = c with { A = c.A * alpha }, Clip = clip, Owner = owner, OutlineInside = true,
        });
    }
}
