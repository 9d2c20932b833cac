/*
 * Checks that UnderwaterManager changes fog, scenery, sound and camera when the player reaches the
 * pool, and ignores contenders. The race tests read its dives counter, which tells one switch from
 * several, next to the static RenderSettings. The burst test needs no race: it presses a simulated
 * Fire1 button in a small TestHost scene and follows one object's active state.
 */
using Platform;
using Platform.Rendering;
using Tests.Race;

namespace Tests.Hazards;

public class UnderwaterTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_players_splash_turns_the_view_under_water_once_per_race_and_sound_follows_the_switch(bool audio)
    {
        using var h = new RaceHost(() => AquaAPI.GetGameState().audio = audio);
        var uw = SceneObject.FindObjectOfType<UnderwaterManager>()!;
        // Makes sure the view does not already have the underwater fog, or the fog checks after
        // the dive would prove nothing.
        Assert.False(RenderSettings.Environment.Fog && RenderSettings.FogEndDistance == UnderwaterManager.FOG_END);
        h.Start();
        Assert.True(h.T.Host.RunUntil(() => h.Player.IsInFinishWater(), 300), "the player never reached the pool");
        // One more frame after the player's flag is set, so that the manager has reacted to it.
        h.T.Step();
        Assert.Equal(1, uw.dives);
        Assert.True(RenderSettings.Fog);
        Assert.Equal((0f, 40f), (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));
        Assert.Equal(UnderwaterManager.WATER_FOG, RenderSettings.FogColor);
        var set = uw.underwaterScenery!;
        Assert.True(set.ActiveSelf);
        Assert.Equal(UnderwaterManager.SET_DEPTH, set.Transform.Position.Y, 3);
        Assert.False(h.T.Engine.Roots.Single(r => r.Name == "[custom-scenery]").ActiveSelf);
        Assert.All(uw.deactivates, o => Assert.False(o.ActiveSelf));
        // the park's own underwater pieces ride in the set's slot
        Assert.True(uw.slotCustomScenery!.ChildCount > 0);
        Assert.Equal(audio, set.GetComponent<Platform.Audio.AudioSource>()!.IsPlaying);
        Assert.Equal(audio, uw.GetComponent<Platform.Audio.AudioSource>()!.IsPlaying);
        // the camera turns toward the sinking character and backs away
        var cam = Camera.Main!.Transform;
        var before = cam.Position;
        h.T.RunSeconds(2f);
        Assert.True(Vector3.Distance(before, cam.Position) > 0.5f);

        // contenders reaching the pool later change nothing
        h.T.RunSeconds(8f);
        Assert.Equal(1, uw.dives);
    }

    [Fact]
    public void A_contender_in_the_pool_does_not_take_the_view_under_water()
    {
        using var h = new RaceHost();
        h.Start();
        var uw = SceneObject.FindObjectOfType<UnderwaterManager>()!;
        // Reports the hit directly, which spares the test the whole ride down.
        h.Contenders[0].OnHitFinishWater();
        h.T.Step();
        Assert.Equal(0, uw.dives);
        Assert.False(uw.underwaterScenery!.ActiveSelf);
    }

    [Fact]
    public void Fire_sets_off_one_underwater_burst_at_a_time_for_four_seconds()
    {
        using var t = new TestHost();
        t.LoadJson("""
        { "objects": [ { "name": "set", "components": [ { "type": "Underwater_Explosion", "underwaterExplosion": "#boom" } ],
                         "children": [ { "id": "boom", "name": "boom" } ] } ] }
        """);
        var ex = SceneObject.FindObjectOfType<Underwater_Explosion>()!;
        var boom = ex.underwaterExplosion!;
        Assert.Equal("boom", boom.Name);
        // The scene does not mark the object inactive, so it is the component that hides it.
        Assert.False(boom.ActiveSelf);
        t.Host.Input.SetButton("Fire1", true);
        t.Step();
        // Released after a single step, so that the button counts as pressed once and is not held.
        t.Host.Input.SetButton("Fire1", false);
        Assert.True(boom.ActiveSelf);
        t.RunSeconds(2f);
        t.Host.Input.SetButton("Fire1", true);      // pressed again while it shows: nothing new
        t.Step();
        t.Host.Input.SetButton("Fire1", false);
        // Just over 4.1 s after the first press. Had the second press, at about 2 s, restarted the
        // burst, it would still show until about 6 s.
        t.RunSeconds(2.1f);
        Assert.False(boom.ActiveSelf);
        Assert.False(ex.IsExploding);
    }
}
