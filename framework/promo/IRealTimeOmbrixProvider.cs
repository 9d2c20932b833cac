namespace Halvek.Internal;

/// <summary>A source of promotion entries made at the moment they are asked for; calls exactly one callback, possibly later.</summary>
public interface IRealTimeOmbrixProvider
{
    void LoadAd(Action<CrossPromoEntry> succeeded, Action<string> failed);
}
