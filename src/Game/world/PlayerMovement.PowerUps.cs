using Tovimo.Engine.Physics;

// The power-ups: the monster car, the flying car and the roof missile launcher, each a timed
// routine that shows its remaining seconds, counts down once a second and turns the car back.
public partial class PlayerMovement
{
    /// <summary>Seconds every power-up lasts on top of its upgrade level.</summary>
    public const int BASE_DURATION = 4;

    /// <summary>Seconds the monster car's transformation takes before its model is shown.</summary>
    public const float MONSTER_SWAP_SECONDS = 1f;

    /// <summary>Seconds the flying car's transformation takes before its model is shown.</summary>
    public const float HELI_SWAP_SECONDS = 0.5f;


    /// <summary>The missiles run (from their pick-up until their count ends or a boost pad closes them).</summary>
    private bool missilesOn;

    /// <summary>A boost pad came while the car was turning back: what runs then is ended too, once the turning back is done.</summary>
    private bool transformAgain;

    /// <summary>The power-up whose countdown the HUD shows, so a HUD shown again (after a pause) can resume it.</summary>
    private ABILITY? shownAbility;

    /// <summary>Game time of the shown power-up's last one-second tick.</summary>
    private double shownTickAt;

    private static readonly WaitSeconds OneSecond = new(1f);
    private static readonly WaitSeconds HeliSwap = new(HELI_SWAP_SECONDS);
    private static readonly WaitSeconds MonsterSwap = new(MONSTER_SWAP_SECONDS);

    /// <summary>Starts a power-up; picking one that runs starts its time again from the full value.</summary>
    public void GetItem(ITEMS items)
    {
        targetTimeScale = 0.95f;
        ShowSmoke(false);
        if (items == ITEMS.MONSTERCAR) Audio?.PlaySFX(SFX.TRANSFORM);
        switch (items)
        {
            case ITEMS.HELICAR:
                isSuperPower = heliCar = true;
                StopRoutine(iGetItemHeliCar);
                iGetItemHeliCar = StartRoutine(_GetItemHelicar(ITEMS.HELICAR));
                break;
            case ITEMS.MONSTERCAR:
                isSuperPower = true;
                monsterCar = true;
                Show(carType, FORM_CAR, false);
                Routine? started = null;
                if (!heliCar)
                    Chronos.WaitOnSecond(() =>
                    {
                        // A swap left over from a power-up that was reversed or replaced meanwhile stays undone.
                        if (IsDestroyed || !monsterCar || heliCar || started is not { IsRunning: true } || !ReferenceEquals(IGetItemMonster, started)) return;
                        Show(carType, FORM_MONSTER, true);
                        Show(skinnedMesh, MORPH_CAR_FLYING, false);
                        Show(skinnedMesh, MORPH_CAR_MONSTER, false);
                        Audio?.PlayLoop(SFX.MONSTER_CAR, true);
                    }, MONSTER_SWAP_SECONDS);
                Show(skinnedMesh, MORPH_CAR_MONSTER, true);
                Show(skinnedMesh, MORPH_CAR_FLYING, false);
                transformCar?.Play("TransformMonster");
                StopRoutine(IGetItemMonster);
                IGetItemMonster = started = StartRoutine(_GetItemMonster(ITEMS.MONSTERCAR));
                break;
            case ITEMS.MISSILES:
                isSuperPower = missilesOn = true;
                missiles?.Open();
                StopRoutine(IGetItemMissiles);
                IGetItemMissiles = StartRoutine(_GetItemMissiles(ITEMS.MISSILES));
                break;
        }
        SlowMotion();
    }

    /// <summary>Ends the pick-up zoom after 1.5 s of real time.</summary>
    public void SlowMotion() => Chronos.WaitOnRealtimeSecond(() => targetTimeScale = 1f, 1.5f);

    /// <summary>Ends the running transformations (a boost pad); the missiles' count goes on.</summary>
    public void TransformNormalCar()
    {
        // A turning back under way is left to finish: stopped midway it would leave the monster
        // car on for good, or no model shown. It ends whatever runs once it is done.
        if (ITransformNormalCar is { IsRunning: true })
        {
            transformAgain = true;
            return;
        }
        ITransformNormalCar = StartRoutine(_TransformNormalCar());
    }

    /// <summary>The power-up whose countdown shows, its whole seconds left and the game seconds to its next tick; or none.</summary>
    public (ABILITY Type, int Seconds, float NextTick)? ShownCountdown()
    {
        float left = shownAbility switch
        {
            ABILITY.HELI => heliDuration,
            ABILITY.MONSTER => monsterDuration,
            ABILITY.MISSILES => missilesDuration,
            _ => 0f,
        };
        float next = Math.Clamp(1f - (float)(Clock.Time - shownTickAt), 0f, 1f);
        return shownAbility is { } type && left > 0f ? (type, (int)left, next) : null;
    }

    private void ShowCountdown(ABILITY type, float seconds)
    {
        shownAbility = type;
        shownTickAt = Clock.Time;
        UIManager.Existing?.ShowDuration(type, (int)seconds);
    }

    /// <summary>One second of a power-up has gone; the countdown shown keeps its pace from here.</summary>
    private void Ticked(ABILITY type)
    {
        if (shownAbility == type) shownTickAt = Clock.Time;
    }

    private void HideCountdown()
    {
        shownAbility = null;
        UIManager.Existing?.HideDuration();
    }

    /// <summary>
    /// Whether a power-up still runs, after one of them ended: an ending clears only its own,
    /// so a power-up picked meanwhile keeps its state and its heavy body.
    /// </summary>
    private void SettlePowers() => isSuperPower = heliCar || monsterCar || missilesOn;

    private bool HeavyPowerRuns => monsterCar || missilesOn;

    private IEnumerator _GetItemHelicar(ITEMS item)
    {
        if (item != ITEMS.HELICAR) yield break;
        monsterCar = false;
        SetBodyWeight(true);
        if (monsterDuration > 0) monsterDuration = 0;
        if (missilesDuration > 0) missilesDuration = 0;
        heliDuration = Game?.UpgradeHeli + BASE_DURATION ?? BASE_DURATION;
        ShowCountdown(ABILITY.HELI, heliDuration);
        while (heliDuration > 0)
        {
            yield return OneSecond;
            heliDuration -= 1;
            Ticked(ABILITY.HELI);
            if (heliDuration > 0) continue;
            yield return EndHeliCar();
            iGetItemHeliCar = null;
        }
    }

    private IEnumerator _GetItemMonster(ITEMS item)
    {
        if (item != ITEMS.MONSTERCAR) yield break;
        SetBodyWeight(false);
        if (heliDuration > 0) heliDuration = 0;
        if (missilesDuration > 0) missilesDuration = 0;
        monsterDuration = Game?.UpgradeMonster + BASE_DURATION ?? BASE_DURATION;
        ShowCountdown(ABILITY.MONSTER, monsterDuration);
        while (monsterDuration > 0)
        {
            yield return OneSecond;
            monsterDuration -= 1;
            Ticked(ABILITY.MONSTER);
            if (monsterDuration > 0) continue;
            yield return EndMonsterCar();
            IGetItemMonster = null;
        }
    }

    private IEnumerator _GetItemMissiles(ITEMS item)
    {
        if (item != ITEMS.MISSILES) yield break;
        SetBodyWeight(false);
        if (heliDuration > 0) heliDuration = 0;
        if (monsterDuration > 0) monsterDuration = 0;
        missilesDuration = Game?.UpgradeMissiles + BASE_DURATION ?? BASE_DURATION;
        ShowCountdown(ABILITY.MISSILES, missilesDuration);
        while (missilesDuration > 0)
        {
            yield return OneSecond;
            missilesDuration -= 1;
            Ticked(ABILITY.MISSILES);
            if (missilesDuration > 0) continue;
            // The body stays heavy until the next transformation sets it.
            missilesOn = false;
            SettlePowers();
            if (shownAbility == ABILITY.MISSILES) shownAbility = null;
            missiles?.DisableMissiles();
            IGetItemMissiles = null;
        }
    }

    private IEnumerator _TransformNormalCar()
    {
        do
        {
            transformAgain = false;
            if (iGetItemHeliCar is not null)
            {
                HideCountdown();
                StopRoutine(iGetItemHeliCar);
                // A stopped routine's handle must not read as a running power-up at the next pad.
                iGetItemHeliCar = null;
                yield return EndHeliCar();
            }
            if (IGetItemMonster is not null)
            {
                HideCountdown();
                StopRoutine(IGetItemMonster);
                IGetItemMonster = null;
                yield return EndMonsterCar();
            }
            if (IGetItemMissiles is not null && missilesOn)
            {
                missilesOn = false;
                SettlePowers();
                HideCountdown();
                missiles?.DisableMissiles();
            }
        } while (transformAgain);
        ITransformNormalCar = null;
    }

    /// <summary>The flying car turns back into the car (or the monster car it was before).</summary>
    private IEnumerator EndHeliCar()
    {
        if (!HeavyPowerRuns) SetBodyWeight(true);
        ShowSmoke(true);
        heliCar = false;
        SettlePowers();
        if (shownAbility == ABILITY.HELI) shownAbility = null;
        if (rb is not null) rb.Constraints = FALL_LOCK;
        Show(carType, FORM_MONSTER, false);
        Show(carType, FORM_FLYING, false);
        Audio?.PlaySFX(SFX.TRANSFORM);
        Show(skinnedMesh, monsterCar ? MORPH_MONSTER_FLYING : MORPH_CAR_FLYING, true);
        transformCar?.Play(monsterCar ? "TransformMonsterHeli" : "TransformCarHeli");
        yield return HeliSwap;
        Show(carType, monsterCar ? FORM_MONSTER : FORM_CAR, true);
        Show(skinnedMesh, MORPH_CAR_FLYING, false);
        Show(skinnedMesh, MORPH_CAR_MONSTER, false);
        Show(skinnedMesh, MORPH_MONSTER_FLYING, false);
        Audio?.PlayLoop(SFX.CAR_ENGINE, false);
    }

    /// <summary>The monster car turns back into the car.</summary>
    private IEnumerator EndMonsterCar()
    {
        if (!missilesOn) SetBodyWeight(true);
        ShowSmoke(true);
        // A monster car picked again during the turning back is a new one: it stays.
        var owner = IGetItemMonster;
        // A flying car picked meanwhile keeps its own model.
        bool flying = isFly && heliCar;
        Show(carType, FORM_MONSTER, false);
        if (!flying) Show(carType, FORM_FLYING, false);
        Audio?.PlaySFX(SFX.TRANSFORM);
        Show(skinnedMesh, MORPH_CAR_MONSTER, true);
        transformCar?.Play("TransformCarMonster");
        yield return MonsterSwap;
        if (!ReferenceEquals(owner, IGetItemMonster)) yield break;
        monsterCar = false;
        SettlePowers();
        if (shownAbility == ABILITY.MONSTER) shownAbility = null;
        flying = isFly && heliCar;
        if (!flying) Show(carType, FORM_CAR, true);
        Show(skinnedMesh, MORPH_CAR_FLYING, false);
        Show(skinnedMesh, MORPH_CAR_MONSTER, false);
        Audio?.PlayLoop(SFX.CAR_ENGINE, false);
    }

    private void ShowSmoke(bool show)
    {
        foreach (var s in smoke) s?.SceneObject.SetActive(show);
    }

    private static GameManager? Game => GameManager.Instance;
    private static AudioManager? Audio => AudioManager.Instance;
}
