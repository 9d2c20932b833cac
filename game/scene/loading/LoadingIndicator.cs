using Platform;
using Platform.UI;

/// <summary>What the three loading indicators share: colouring every image below them and the optional text.</summary>
public abstract class LoadingIndicator : Behaviour
{
    protected void Tint(Color c, Text? text)
    {
        foreach (var img in GetComponentsInChildren<Image>(true)) img.color = c;
        if (text != null) text.color = c;
    }

    protected static void Roll(Graphic? icon, float degrees)
    {
        if (icon != null) icon.Transform.LocalRotation = MathUtil.Euler(0, 0, degrees);
    }

    protected static Color Pick(Color[] colors, int i) => colors[((i % colors.Length) + colors.Length) % colors.Length];
}
