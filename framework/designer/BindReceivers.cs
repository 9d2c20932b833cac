using Platform;
using Platform.Content;
using Platform.UI;

namespace Halvek;

/// <summary>Shows a bound number as the fill of the image on its object, easing toward it every frame.</summary>
public class ImageFillBindReceiver : Behaviour, IBindingReceiver
{
    [RuntimeState] public Image? im;
    public float targetVal;
    public float speed = 3f;

    public float CurrentVal
    {
        get => im?.fillAmount ?? 0;
        set { if (im != null) im.fillAmount = value; }
    }

    protected override void OnCreate() => im = GetComponent<Image>();

    protected override void Update()
    {
        if (im == null) return;
        float t = Math.Clamp(Engine.Require().Time.DeltaTime * speed, 0f, 1f);
        // a fill is a fraction: a value beyond 0–1 fills the image wholly or not at all
        im.fillAmount = Math.Clamp(im.fillAmount + (targetVal - im.fillAmount) * t, 0f, 1f);
    }

    public void UpdateIntBindValue(int val) => targetVal = val;
    public void UpdateFloatBindValue(float val) => targetVal = val;
    public void UpdateStringBindValue(string? val) { }
}

/// <summary>Shows a bound number on the scrollbar of its object, as its size or as its value.</summary>
public class ScrollbarBindReceiver : Behaviour, IBindingReceiver
{
    [RuntimeState] public Scrollbar? sb;
    public bool applyValueToSize;

    protected override void OnCreate() => sb = GetComponent<Scrollbar>();

    void Apply(float v)
    {
        if (sb == null) return;
        if (applyValueToSize) sb.size = v; else sb.value = v;
    }

    public void UpdateIntBindValue(int val) => Apply(val);
    public void UpdateFloatBindValue(float val) => Apply(val);
    public void UpdateStringBindValue(string? val) { }
}

/// <summary>Keeps the last bound value in all three forms, for other components (and checks) to read.</summary>
public class ValueReceiver : Behaviour, IBindingReceiver
{
    public float floatVal;
    public int intValue;
    public string stringValue = "";

    public void UpdateIntBindValue(int val)
    {
        intValue = val;
        floatVal = val;
        stringValue = val.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void UpdateFloatBindValue(float val)
    {
        floatVal = val;
        intValue = (int)val;
        stringValue = BindingUtil.FormatNumber(val);
    }

    public void UpdateStringBindValue(string? val) => stringValue = val ?? "";
}
