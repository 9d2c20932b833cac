using Platform;
using Platform.UI;

/// <summary>The profile screen: lifetime figures and the nickname, which goes to the cloud at once when changed.</summary>
public class UIUserProfile : Behaviour
{
    public InputField? nickName;
    public Text? txtRaces;
    public Text? txtWins;
    public Text? txtKills;
    public Text? txtCrashes;

    protected override void OnEnable() => UpdateState();

    public void UpdateState()
    {
        var s = AquaAPI.GetGameState();
        nickName?.SetTextWithoutNotify(s.nickName ?? "");
        SetFigure(txtRaces, s.races);
        SetFigure(txtWins, s.wins);
        SetFigure(txtKills, s.smash);
        SetFigure(txtCrashes, s.crash);
    }

    public void UpdateNickname()
    {
        AquaAPI.SetNickname(nickName?.text);
        UpdateState();
        SyncBackground.Find()?.ForceSync(_ => { });
    }

    /// <summary>For the field's end-of-edit event, which hands over the text.</summary>
    public void UpdateNickname(string _) => UpdateNickname();

    static void SetFigure(Text? label, int value)
    {
        if (label != null) label.text = FormatUtil.FormatNumber(value);
    }
}
