using System.Collections;
using Platform;
using Platform.Audio;
using Platform.UI;

/// <summary>
/// Counts a number label from one amount to another, frame by frame, with the node's sound (if any)
/// running meanwhile. The speed is the remaining distance plus 100 per second, so short and long counts
/// both end in a second or two.
/// </summary>
public class UITextAmountEffect : Behaviour
{
    /// <summary>Starts a counting run on this node's label; it goes on by itself.</summary>
    public void SetAmount(int from, int to) => StartRoutine(SetAmountRoutine(from, to));

    /// <summary>The counting run, for the caller to start (and wait for) itself.</summary>
    public IEnumerator SetAmountRoutine(int fromAmount, int toAmount)
    {
        yield return Wait.EndOfFrame;
        var label = GetComponent<Text>();
        var audio = GetComponent<AudioSource>();
        bool sound = audio != null && AquaAPI.GetGameState().audio;
        float current = fromAmount;
        if (sound) audio!.Play();

        while (current < toAmount)
        {
            Show(label, (int)current);
            current += Time.DeltaTime * (toAmount - (int)current + 100);
            if ((int)(current + 0.5f) < toAmount) yield return Wait.EndOfFrame;
            else { Show(label, toAmount); break; }
        }
        while (current > toAmount)
        {
            Show(label, (int)current);
            current -= Time.DeltaTime * ((int)current - toAmount + 100);
            if ((int)(current + 0.5f) > toAmount) yield return Wait.EndOfFrame;
            else { Show(label, toAmount); break; }
        }

        if (sound) audio!.Stop();
    }

    static void Show(Text? label, int amount)
    {
        if (label != null) label.text = FormatUtil.FormatNumber(amount);
    }
}
