using Platform;

namespace App;

/// <summary>Puts a race bot into the running engine; it survives the scene reloads between races.</summary>
public static class RaceBotSetup
{
    public static RaceBot Attach(int races, int seed = 1, BotStyle style = BotStyle.Expert, bool daily = false, BotInput input = BotInput.Direct)
    {
        var obj = new SceneObject("[race-bot]");
        var bot = obj.AddComponent<RaceBot>();
        bot.races = races;
        bot.seed = seed;
        bot.style = style;
        bot.daily = daily;
        bot.input = input;
        return bot;
    }
}
