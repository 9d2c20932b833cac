/*
 * Takes a rider from set-up to its end: finish, wipe-out or knock-out. OnCreate and Opening load
 * the character, place it and hold the body frozen until OnStart. Each ending goes through
 * ReleaseModelAndRagdoll, which sets flipped and fills puppet; the routines Launch, FlipRoutine
 * and Swim then move those loose bodies over several frames. The player, marked by canSmash, also
 * reports to the SlideGameManager, which books the race.
 */
using System.Collections;
using Platform;
using Platform.Track;
using Platform.Content;
using Platform.Rendering;
using Platform.Puppet;

public partial class SlideRiderPhysics
{
    [RuntimeState] public SceneObject? characterModel;
    [RuntimeState] public PhysicsPuppet? puppet;

    bool IsFemale => !male;

    protected override void OnCreate()
    {
        riders.Add(this);
        _shake = model?.GetComponentInChildren<AnimeDashShake>(true);
        _manager = SceneObject.FindObjectOfType<SlideGameManager>();
        _cart = GetComponent<Cart>() ?? GetComponentInChildren<Cart>(true);
        _body = GetComponent<PhysicsBody>();
        if (canSmash)
        {
            // The player's choice must be settled here, because Opening later places
            // prefabCharacter in the slot that male selects. An id without a template keeps the
            // character already assigned.
            var id = AquaAPI.GetGameState().character ?? "";
            prefabCharacter = Resources.Load<Template>("Characters/" + id) ?? prefabCharacter;
            male = IsMaleCharacter(id);
            ReloadSelectedPlayerRide();
        }
    }

    /// <summary>
    /// An id counts as male unless it contains "_female" in any letter case, so "Skater_Female"
    /// gives false.
    /// </summary>
    public static bool IsMaleCharacter(string id) => !id.ToLowerInvariant().Contains("_female");

    protected override void Start() => StartRoutine(Opening());

    IEnumerator Opening()
    {
        _track = SceneObject.FindObjectOfType<TrackManager>()?.GetCurrentTrack();
        _body ??= GetComponent<PhysicsBody>();
        if (prefabCharacter != null) PlaceCharacter(prefabCharacter);
        // the rider's dozen small parts draw as one mesh; a part that leaves (the ragdoll) draws alone again
        if (target != null && target.GetComponent<Platform.Rendering.DynamicBatch>() == null) target.AddComponent<Platform.Rendering.DynamicBatch>();
        // Tagging follows PlaceCharacter so that the character's parts get the tag too.
        if (canSmash) AddTagRecursively(Transform, "Player");
        // The body is free for one frame and four physics steps, then frozen on the start piece.
        if (_body != null) _body.Constraints = BodyConstraints.None;
        yield return Wait.EndOfFrame;
        for (int i = 0; i < 4; i++) yield return Wait.PhysicsStep;
        // OnStart has to come after this freeze; an earlier start signal would be undone here and
        // the rider would stay put. The UI is told the player is ready only once this is done.
        if (_body != null) _body.Constraints = BodyConstraints.FreezeAll;
        if (canSmash) SceneObject.FindObjectOfType<UISlideGameManager>()?.OnInitReady();
    }

    void PlaceCharacter(Template template)
    {
        // The slot follows male, so that field must be set before the call. A model without the
        // matching slot gets no character.
        var slot = CharacterSlot(IsFemale);
        if (slot == null) return;
        var instance = template.Instantiate(slot);
        instance.Transform.LocalPosition = Vector3.Zero;
        instance.Transform.LocalRotation = Quaternion.Identity;
        // ProcessFlip plays the cry through an AudioSource it looks up on the released character.
        if (instance.GetComponent<Platform.Audio.AudioSource>() == null) instance.AddComponent<Platform.Audio.AudioSource>();
        characterModel = instance;
    }

    Transform? CharacterSlot(bool female) => model?.Transform.Find(female ? "@@character-female@@" : "@@character@@");

    /// <summary>Shows the selected ride's model override (or the model itself) with the ride's material, and sets the player's strength.</summary>
    public void ReloadSelectedPlayerRide()
    {
        var id = AquaAPI.GetGameState().ride ?? "";
        // The strength depends only on the saved ratings, so it is set even when there is no model
        // to dress.
        if (model == null) { SetPlayerStrength(); return; }
        RideLook.Dress(model, id);
        SetPlayerStrength();
    }

    /// <summary>The player's speed and boost from the selected ride's ratings (0–100).</summary>
    public void SetPlayerStrength()
    {
        var s = AquaAPI.GetGameState();
        // A rating of 50 gives 30 + 2.7 = 32.7; the range runs from 30.4 to 35.
        baseSpeed = 30f + MathUtil.Lerp(0.4f, 5f, s.rideSpeed / 100f);
        // A boost rating of 50 gives 1.15 + 0.12 = 1.27.
        powerUpSpeedMultiplier = 1.15f + MathUtil.Lerp(0f, 0.24f, s.rideBoost / 100f);
        powerUpSpeedMultiplierDuration += MathUtil.Lerp(0f, 2.4f, s.rideBoost / 100f);
    }

    public void ReloadSelectedPlayerCharacter()
    {
        // The previous character may sit in either slot, since the new choice can differ in sex,
        // so both are emptied before male changes.
        foreach (var female in new[] { false, true })
        {
            var slot = CharacterSlot(female);
            if (slot != null && slot.ChildCount > 0) SceneObject.Destroy(slot.GetChild(0).SceneObject);
        }
        var id = AquaAPI.GetGameState().character ?? "";
        var template = Resources.Load<Template>("Characters/" + id);
        male = IsMaleCharacter(id);
        if (template != null) { prefabCharacter = template; PlaceCharacter(template); }
        // The new instance arrives after Opening has tagged the rider, so the tags are applied
        // again.
        AddTagRecursively(Transform, "Player");
    }

    public static void AddTagRecursively(Transform t, string tag)
    {
        t.SceneObject.Tag = tag;
        foreach (var c in t.Children) AddTagRecursively(c, tag);
    }

    /// <summary>The race manager's start signal.</summary>
    public void OnStart()
    {
        // The manager signals all riders it found, including surplus contenders it switched off;
        // those are skipped.
        if (!SceneObject.ActiveInHierarchy || _body == null) return;
        _body.Constraints = BodyConstraints.None;
    }

    /// <summary>The finish trigger's call for a rider that has not finished yet.</summary>
    public void OnFinish()
    {
        // a wiped-out player's body rides on invisibly and may cross the line before the wipe-out is booked;
        // that race is lost already and must not end a second time, so the crossing is not a finish
        if (canSmash && flipped) return;
        raceRippleEffect?.SceneObject.SetActive(false);
        // From here UpdateRacePosition leaves this rider's racePosition alone and counts it as
        // ahead of those still racing, so the place booked below is the one held at the line.
        finished = true;
        ProcessFinish();
        // booking the race may move the game state on to the next park: the race belongs to this one
        string park = CurrentParkName();
        _manager?.OnFinish(this);
        if (canSmash)
        {
            var race = _manager?.GetCurrentRaceStats();
            EventTrackProxy.LevelComplete(park, race?.track ?? AquaAPI.GetGameState().track, racePosition);
        }
    }

    static string CurrentParkName() => SceneObject.FindObjectOfType<TrackManager>()?.GetCurrentScenery()?.parkName ?? "";

    public void ProcessFinish()
    {
        if (IsInRace()) StartRoutine(Launch());
    }

    IEnumerator Launch()
    {
        // Speed and direction are taken before the release, because PhysicsUpdate keeps changing
        // the rider while the routine waits.
        float v = currentForwardVelocity;
        var forward = Transform.Forward;
        ReleaseModelAndRagdoll(out var ride, out var character);
        yield return Wait.PhysicsStep;
        var rideBody = ride?.GetComponent<PhysicsBody>();
        // The ride keeps more speed than the character: at 30 the ride leaves with 27 and the
        // ragdoll bodies with 12 plus an upward impulse.
        if (rideBody != null) { rideBody.Velocity = forward * v * 0.9f; rideBody.WakeUp(); }
        yield return Wait.PhysicsStep;
        if (puppet != null)
            foreach (var b in puppet.Bodies)
            {
                b.Velocity = forward * v * 0.4f;
                b.AddImpulse(Vector3.UnitY * 4f);
                b.WakeUp();
            }
        yield return Wait.PhysicsStep;
        yield return Wait.PhysicsStep;
        yield return Wait.EndOfFrame;
    }

    /// <summary>Turns the character into a ragdoll and the ride into a loose body; nothing when already flipped.</summary>
    public void ReleaseModelAndRagdoll(out SceneObject? ride, out SceneObject? character)
    {
        ride = null; character = null;
        // A rider is released once; a later caller gets null for both results, while puppet still
        // holds the first ragdoll.
        if (flipped) return;
        flipped = true;
        puppet = model?.GetComponentInChildren<PhysicsPuppet>(true);
        if (puppet != null)
        {
            var charObj = puppet.SceneObject.Parent ?? puppet.SceneObject;
            // The character must leave the model before the model is copied and hidden, or it
            // would be duplicated in the copy and vanish with the model.
            charObj.Transform.SetParent(null, true);
            puppet.Kill();
            character = charObj;
            characterModel ??= charObj;
        }
        if (_shake != null) _shake.Enabled = false;
        if (model != null && target != null)
        {
            // The loose ride is a copy at the target's pose, so it can tumble freely while the
            // rider object carries on along the track.
            var copy = SceneObject.Instantiate(model, target.Transform.Position, target.Transform.Rotation);
            SetLayerRecursively(copy.Transform, 0);
            model.SetActive(false);
            if (copy.GetComponent<PhysicsBody>() == null)
            {
                var body = copy.AddComponent<PhysicsBody>();
                body.Mass = 2f;
            }
            ride = copy;
        }
    }

    static void SetLayerRecursively(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var c in t.Children) SetLayerRecursively(c, layer);
    }

    /// <summary>The wipe-out, from the danger zone.</summary>
    public void ProcessFlip()
    {
        // Tested before the count, so a rider already released by a finish or knock-out adds no
        // crash. ReleaseModelAndRagdoll sets flipped, hence the count has to come first.
        if (flipped) return;
        if (canSmash)
        {
            var race = _manager?.GetCurrentRaceStats();
            if (race != null) race.crash++;
            EventTrackProxy.LevelWipeOut(CurrentParkName(), race?.track ?? AquaAPI.GetGameState().track);
        }
        ReleaseModelAndRagdoll(out _, out var character);
        if (AquaAPI.GetGameState().audio && ahClip != null)
        {
            var source = character?.GetComponent<Platform.Audio.AudioSource>();
            if (source != null)
            {
                source.Pitch = IsFemale ? 1.5f : 1f;
                source.PlayOneShot(ahClip);
            }
        }
        StartRoutine(FlipRoutine());
    }

    IEnumerator FlipRoutine()
    {
        yield return null;
        var bodies = puppet?.Bodies.ToArray() ?? [];
        yield return null;
        // Slow motion is for the player's own wipe-out only; the manager's Opening sets the scale
        // back to 1 when the scene is loaded again.
        if (canSmash) Time.Scale = 0.4f;
        var up = Vector3.UnitY;
        var forward = target?.Transform.Forward ?? Transform.Forward;
        foreach (var b in bodies)
        {
            // The throw is mainly forward, with half as much force upward.
            b.AddImpulse(up * flipForce * 0.5f + forward * flipForce);
            b.WakeUp();
        }
        if (!canSmash) yield break;
        // The wipe-out is booked only after this delay. Meanwhile the rider may still cross the
        // line, which OnFinish ignores because flipped is set.
        yield return Wait.Seconds(1.9f);
        _manager?.GotoPlayerWipeOut();
    }

    /// <summary>A knock-out: ragdoll without a wipe-out count.</summary>
    public void ProcessFatalHit()
    {
        // With flipped set, UpdateSwing no longer tests the danger zone, so no crash is counted
        // afterwards.
        ReleaseModelAndRagdoll(out _, out _);
        if (canSmash) Time.Scale = 0.4f;
    }

    /// <summary>The character's ragdoll reached the finish pool.</summary>
    public void OnHitFinishWater()
    {
        if (canSmash) SceneObject.FindObjectOfType<UnderwaterManager>()?.OnPlayerHitsWater(this);
        if (puppet != null)
            foreach (var b in puppet.Bodies)
            {
                // Without gravity and with higher drag the bodies slow down and float instead of
                // sinking.
                b.UseGravity = false;
                b.AngularDrag = 1f;
                b.Drag = 1.6f;
            }
        hitWater = true;
        StartRoutine(Swim());
    }

    IEnumerator Swim()
    {
        var bone = puppet != null && puppet.Transform.ChildCount > 0 ? puppet.Transform.GetChild(0) : null;
        var pose = MathUtil.Euler(0, 90, -60);
        for (float t = 0; t < 2.1f; t += Time.DeltaTime)
        {
            // Each frame covers a share of the remaining turn, about 6% at a frame time of 0.02;
            // the clamp stops a long frame from overshooting the pose.
            if (bone != null) bone.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(bone.LocalRotation, pose, Math.Clamp(3f * Time.DeltaTime, 0f, 1f)));
            yield return null;
        }
        if (!canSmash)
        {
            var player = _manager?.GetPlayer();
            float waited = 0;
            // A contender waits up to 3 seconds for the player to reach the water. If that does
            // not happen its character is hidden and never swims.
            while (waited < 3f && !(player != null && player.IsInFinishWater()))
            {
                waited += Time.DeltaTime;
                yield return null;
            }
            if (!(player != null && player.IsInFinishWater()))
            {
                characterModel?.SetActive(false);
                yield break;
            }
        }
        if (puppet != null)
        {
            // The ragdoll has to be revived before the animator can drive it. Root motion is off
            // because the loop below moves the character itself.
            puppet.Revive();
            var animator = characterModel?.GetComponentInChildren<PuppetAnimator>(true) ?? puppet.GetComponentInChildren<PuppetAnimator>(true);
            if (animator != null)
            {
                animator.SetBool("swimming", true);
                animator.ApplyRootMotion = false;
            }
        }
        yield return Wait.Seconds(0.1f);
        while (true)
        {
            if (characterModel != null) characterModel.Transform.Position += characterModel.Transform.Forward * 0.64f * Time.DeltaTime;
            yield return Wait.PhysicsStep;
        }
    }
}
