using Halvek.Privacy.API;

namespace Halvek.Privacy.Behaviours;

/// <summary>One topic the title asks consent for, as the scene configures it.</summary>
public sealed class ConsentTopic
{
    public string topicId = "";
    /// <summary>The game cannot go on without this consent.</summary>
    public bool required;
    public string title = "";
    /// <summary>The text of the topic's row on the detailed screen.</summary>
    public string description = "";

    public void OnConsent(bool set) => halvekPrivacy.SetConsent(topicId, set);
    public bool IsSet() => halvekPrivacy.CheckConsent(topicId);
}
