using Platform;

/// <summary>Slow motion at the press of a scene control: a quarter of normal speed, or normal speed.</summary>
public class SlowmoToggler : Behaviour
{
    public const float SLOW = 0.25f;

    public void Slowmo(bool slowmo) => Time.Scale = slowmo ? SLOW : 1f;
}
