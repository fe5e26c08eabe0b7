using Brindle.Platform.Logging;
using Vela.Brindle.Models.Installers;

/// <summary>Aiming, previewing and using the selected pet's ability, and the timings the screen plays after a use.</summary>
public sealed partial class PetManager
{
    /// <summary>The cell a put-bonus preview covers (its stone view is hidden behind the ability's picture), or none.</summary>
    public Vector2Int? petAbilityHelpCell { get; private set; }

    /// <summary>The default target of the selected pet: the possible cell nearest the board centre, or (-1, 0).</summary>
    public Vector2Int FindCellForPetAbility()
    {
        targetPos = Vector2Int.none;
        var state = stepState;
        var rules = board?.StepMaker;
        var pet = selectPet;
        if (state == null || rules == null || pet == null) return Vector2Int.none;
        var candidates = new List<Vector2Int>();
        for (int x = 0; x < state.width; x++)
            for (int y = 0; y < state.height; y++)
            {
                var p = new Vector2Int(x, y);
                if (state.GetCell(p) != null && rules.IsCanPetAbility(pet.petData.mainAbility, state, p, pet.petData)) candidates.Add(p);
            }
        if (candidates.Count == 0) return Vector2Int.none;
        return BoosterManager.Nearest(candidates, new Vector2Int(state.width / 2, state.height / 2), null);
    }

    public bool ShowPetAbility(Vector2Int pos)
    {
        if (!PetAbility(pos, true)) return false;
        targetPos = pos;
        return true;
    }

    public bool UsePetAbility() => targetPos != Vector2Int.none && PetAbility(targetPos, false);

    /// <summary>Previews or uses the selected pet's ability at pos; a refusal shows the ability's hint.</summary>
    public bool PetAbility(Vector2Int pos, bool onlyShow)
    {
        var state = stepState;
        var b = board;
        var pet = selectPet;
        if (!isSelectPet || pet == null || state == null || b == null || state.GetCell(pos) == null) return false;
        // Only a charged pet works; the screen offers nothing else, the manager checks it too.
        if (!onlyShow && !pet.isCharge) return false;
        var ability = pet.petData.mainAbility;
        var rules = b.StepMaker;
        if (ability == TypeAbility.None || !Enum.IsDefined(ability))
        {
            b.UnSelectCell();
            return false;
        }
        bool ok = onlyShow ? rules.ShowPetAbility(ability, state, pos, pet.petData) : rules.ActivatePetAbility(ability, state, pos, pet.petData);
        if (ok)
        {
            if (onlyShow)
            {
                if (ability == TypeAbility.PutBonus) ShowPetAbilityHelperOnCell(pos);
            }
            else
            {
                if (ability == TypeAbility.PutBonus) DestroyPetAbilityHelperOnCell();
                b.MoveHelper.ResetHelp();
                PetAbilityUsed();
            }
            b.UnSelectCell();
            return true;
        }
        string hint = ability is TypeAbility.PutBonus or TypeAbility.ColorDamage or TypeAbility.TargetDamagePlus5
            ? _hintTermItDoesntWork : _hintTermTargetNotFound;
        rules.ShowHint(state, hint, b.GetCellPosition(pos).Y, TypeHint.HintBoosterError);
        b.UnSelectCell();
        return false;
    }

    private void PetAbilityUsed()
    {
        var rules = board!.StepMaker;
        var variants = SMSoundName.BOOST_WORK;
        Fire(new PlaySoundSignal(variants[rules.Random.Range(0, variants.Count)]));
        isStepIgnore = true;
        _ignoreAt = board.StepCounter;
        var pet = selectPet!;
        pet.levelCharge = 0;
        pet.isCharge = false;
        isSelectPet = false;
        targetPos = Vector2Int.none;
        Log.Info("PetAbilityUsed " + pet.namePetData);
        Fire(new M3PetAbilityUsedSygnal(pet.namePetData));
        petUse++;
        maxPetUseDelay = Math.Max(maxPetUseDelay, petDelay);
        petDelay = -1;
    }

    // ---- timings of the flights (owned by the level: they end with it) ----

    private bool Live => StepMaker.IsLive(stepState) && board != null;

    /// <summary>A portion of energy flies from the cell to the pet's button; the callback runs on arrival.</summary>
    public void FlyEnergy(Vector2Int pos, Action callback)
    {
        if (!Live) return;
        var run = board!.Scheduler;
        run.After(EnergyFlightTime, callback);
    }

    /// <summary>The glow on the pet's button after a put-bonus use: calls back after 0.8 s; any other ability at once.</summary>
    public void PetBonusUseGlow(TypeAbility ability, Action callback)
    {
        if (ability != TypeAbility.PutBonus || !Live) { callback(); return; }
        board!.Scheduler.After(0.3f + 0.5f, callback);
    }

    /// <summary>The put-bonus trail from the pet's button to the cell: calls back after 0.5 s; any other case at once.</summary>
    public void FlyAbilityToBoard(TypeAbility ability, Vector2Int pos, Action callback)
    {
        if (ability != TypeAbility.PutBonus || pos == Vector2Int.none || !Live) { callback(); return; }
        board!.Scheduler.After(0.5f, callback);
    }

    public void ShowPetAbilityHelperOnCell(Vector2Int pos)
    {
        DestroyPetAbilityHelperOnCell();
        petAbilityHelpCell = pos;
    }

    public void DestroyPetAbilityHelperOnCell() => petAbilityHelpCell = null;
}
