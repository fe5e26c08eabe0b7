/*
 * Turns taps on slot buttons into selection flags on the booster and pet managers, then redraws
 * the slots from those flags. CollectSlotButtons fills the button lists that BindSlotButtons
 * reads, so it has to run first; InitBoosters and InitPets build the slot records that the tap
 * handlers look up by the same index. Choosing an ability pauses the board's MoveHelper, and
 * confirm, cancel or a second tap continues it. ShowAbilityBtns greys or disables the booster
 * slots even when it hides the buttons, so its callers redraw the boosters afterwards. Pet looks
 * follow a small state machine stepped by UpdatePet, whose states queue clips on the slot's
 * PetFigure.
 */
using System.Globalization;
using System.Numerics;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;
using Vela.Brindle.Models.Installers;

/// <summary>
/// The in-level booster and pet slots: their looks in every state, choosing a booster or the pet,
/// the confirm and cancel buttons that fire or drop the chosen ability, and feeding the pet.
/// The booster and pet managers do the work; the slots show it and ask.
/// </summary>
public partial class M3GuiMediator
{
    /// <summary>
    /// StepPetState moves a slot between these. A freshly bound pet starts at none, which means no
    /// look has been entered yet, and victory has no way out except a new binding or InitPets.
    /// </summary>
    public enum TPetState { none = 0, idle = 1, charged = 2, worry = 3, victory = 4 }

    /// <summary>
    /// One booster slot: the objects found under its root, any of which may be null when the view
    /// lacks them, and the booster shown there.
    /// </summary>
    public sealed class BoosterData
    {
        public int idx;
        /// <summary>
        /// Null until UpdateBoosters finds an entry at idx in the manager's in-game list; later
        /// redraws keep the entry they found first.
        /// </summary>
        public BoosterManager.BoosterProp? prop;
        public GameObject? ui_booster, ui_on, ui_on_img, ui_notactive, ui_notactive_img, ui_dark, ui_count;
        public UIText? ui_count_text;
    }

    /// <summary>
    /// One pet slot. Bind fills the parts that depend on the pet, and the rest is looked up once in
    /// InitPets.
    /// </summary>
    public sealed class PetData
    {
        public int idx;
        public PetManager.PetProp? petProp;
        public bool enable;
        public GameObject? ui_pet, ui_petAnimLocation, ui_petIcon, petAnim, petAnimCharging, petAbilityAnimCharging, abilityAnimation;
        public PetFigure? petAnimSG;
        public GameObject? ui_ability_btn, ui_progress, ui_progress_fill, ui_progress_ability;
        public TPetState state;
        /// <summary>The charge loop this slot started last; stopped when the slot leaves its charged look.</summary>
        public Sequence? chargeLoop;
    }

    public readonly List<BoosterData> boostersData = new();
    public readonly List<PetData> petsData = new();
    /// <summary>
    /// Indexed like the view's slot arrays. A slot without a button holds null rather than being
    /// left out, so index i means the same slot in these lists and in boostersData or petsData.
    /// </summary>
    private readonly List<UIButton?> _boosterUIBtn = new(), _petUIBtn = new(), _petHelpChargeUIBtn = new();
    private UIButton? _petFeedUIBtn;
    /// <summary>
    /// The charge loop started last by any slot; the slot's own handle is chargeLoop, and both
    /// refer to the same sequence.
    /// </summary>
    private Sequence? sqAnimCharge;

    public IReadOnlyList<UIButton?> BoosterButtons => _boosterUIBtn;
    public IReadOnlyList<UIButton?> PetButtons => _petUIBtn;

    private void CollectSlotButtons()
    {
        _boosterUIBtn.Clear();
        _petUIBtn.Clear();
        _petHelpChargeUIBtn.Clear();
        if (_view == null) return;
        foreach (var root in _view.GetBoosterUIArray()) _boosterUIBtn.Add(root?.GameObject.GetComponent<UIButton>());
        foreach (var root in _view.GetPetUIArray())
        {
            _petUIBtn.Add(root?.GameObject.FindChild("ability_btn")?.GetComponent<UIButton>());
            _petHelpChargeUIBtn.Add(root?.GameObject.Find("charge/help_btn")?.GetComponent<UIButton>());
        }
        _petFeedUIBtn = _view._foodBtn;
    }

    /// <summary>
    /// Adds listeners without removing earlier ones, so a second call needs UnbindSlotButtons in
    /// between; otherwise one tap would run its handler twice, choosing a booster and dropping it
    /// again.
    /// </summary>
    private void BindSlotButtons()
    {
        _view?._abilityOkBtn?.OnClick.AddListener(OnOkAbilityBtn);
        _view?._abilityCancelBtn?.OnClick.AddListener(OnCancelAbilityBtn);
        // The copy k gives each listener its own index. A for loop has one i shared by its
        // lambdas, so without the copy a tap would pass the final value, the list's count.
        for (int i = 0; i < _boosterUIBtn.Count; i++) { int k = i; _boosterUIBtn[i]?.OnClick.AddListener(() => OnBoosterBtn(k)); }
        for (int i = 0; i < _petUIBtn.Count; i++) { int k = i; _petUIBtn[i]?.OnClick.AddListener(() => OnPetBtn(k)); }
        for (int i = 0; i < _petHelpChargeUIBtn.Count; i++) { int k = i; _petHelpChargeUIBtn[i]?.OnClick.AddListener(() => OnPetHelpChargeBtn(k)); }
        // The single food button feeds the pet in slot 0.
        _petFeedUIBtn?.OnClick.AddListener(() => OnPetFeedBtn(0));
    }

    /// <summary>
    /// Clears the buttons completely, including listeners added elsewhere, and destroys the ability
    /// pictures that Bind created, since they are made at run time per pet.
    /// </summary>
    private void UnbindSlotButtons()
    {
        _view?._abilityOkBtn?.OnClick.RemoveAllListeners();
        _view?._abilityCancelBtn?.OnClick.RemoveAllListeners();
        foreach (var b in _boosterUIBtn) b?.OnClick.RemoveAllListeners();
        foreach (var b in _petUIBtn) b?.OnClick.RemoveAllListeners();
        foreach (var b in _petHelpChargeUIBtn) b?.OnClick.RemoveAllListeners();
        if (_petFeedUIBtn != null && _petFeedUIBtn.GameObject.IsAlive) _petFeedUIBtn.OnClick.RemoveAllListeners();
        foreach (var pet in petsData)
            if (pet.abilityAnimation is { IsAlive: true } a) GameObject.Destroy(a);
    }

    /// <summary>
    /// The loops repeat without end, so they must be killed through these handles before the slot
    /// records are dropped.
    /// </summary>
    private void KillChargeLoops()
    {
        sqAnimCharge?.Kill();
        sqAnimCharge = null;
        foreach (var pet in petsData) { pet.chargeLoop?.Kill(); pet.chargeLoop = null; }
    }

    // ---------------------------------------------------------------- boosters

    private void InitBoosters()
    {
        // Fresh records have no prop, so the redraw below binds the boosters anew from the
        // manager's list.
        boostersData.Clear();
        if (_view == null) return;
        var roots = _view.GetBoosterUIArray();
        for (int i = 0; i < roots.Length; i++)
        {
            var root = roots[i]?.GameObject;
            var count = root?.FindChild("count text");
            boostersData.Add(new BoosterData
            {
                idx = i,
                ui_booster = root,
                ui_on = root?.FindChild("btn active"),
                ui_on_img = root?.Find("btn active/on"),
                ui_notactive = root?.FindChild("notactive"),
                ui_notactive_img = root?.Find("notactive/img") ?? root?.FindChild("notactive"),
                ui_dark = root?.FindChild("btn dark"),
                ui_count = count,
                ui_count_text = count?.GetComponentInChildren<UIText>(true),
            });
        }
        // The manager is initialised before the first redraw because UpdateBoosters reads its
        // igBoosterList; the callback lets the manager ask for later redraws.
        _boosterManager?.Init();
        _boosterManager?.SetBoosterUpdate(UpdateBoosters);
        UpdateBoosters();
        ShowBoosterPanel(true, 0f);
        SetGrayBoosters(false);
    }

    /// <summary>Redraws the booster slots from the manager's in-game list.</summary>
    public void UpdateBoosters()
    {
        var bm = _boosterManager;
        if (bm == null || _view == null) return;
        foreach (var slot in boostersData)
        {
            if (slot.ui_booster == null) return;
            // A slot past the end of the list keeps a null prop. With two boosters in the list,
            // slot 2 falls to the last branch below: normal look, no count, button off.
            if (slot.prop == null && slot.idx < bm.igBoosterList.Count)
            {
                slot.prop = bm.igBoosterList[slot.idx];
                SetImage(slot.ui_on_img, slot.prop.boosterData.image);
                SetImage(slot.ui_notactive_img, slot.prop.boosterData.notActiveImage);
            }
            if (slot.prop is { active: true } p)
            {
                slot.ui_notactive?.SetActive(false);
                slot.ui_on?.SetActive(true);
                // While one booster is chosen the other active ones are darkened; the chosen one
                // stays bright.
                slot.ui_dark?.SetActive(bm.isSelectBooster && !p.select);
                ShowCount(slot);
            }
            else if (slot.prop != null)
            {
                slot.ui_notactive?.SetActive(true);
                slot.ui_on?.SetActive(false);
                slot.ui_dark?.SetActive(false);
                slot.ui_count?.SetActive(false);
            }
            else
            {
                slot.ui_notactive?.SetActive(false);
                slot.ui_on?.SetActive(true);
                slot.ui_dark?.SetActive(false);
                ShowCount(slot);
            }
            SetButton(slot.idx < _boosterUIBtn.Count ? _boosterUIBtn[slot.idx] : null, slot.prop is { active: true });
        }
        // Boosters and pets exclude each other here: the pet buttons go off while a booster is
        // chosen, and a redraw with none chosen turns them back on.
        _view.BoosterDarkBck?.GameObject.SetActive(bm.isSelectBooster);
        SetPetsButtonDisable(bm.isSelectBooster);
    }

    /// <summary>
    /// A count of 3 shows "3" and a count of 0 shows "+", matching OnBoosterBtn, where a tap at
    /// zero opens the buy panel instead of choosing the booster.
    /// </summary>
    private static void ShowCount(BoosterData slot)
    {
        if (slot.prop == null) { slot.ui_count?.SetActive(false); return; }
        slot.ui_count?.SetActive(true);
        if (slot.ui_count_text != null)
            slot.ui_count_text.Text = slot.prop.count > 0 ? slot.prop.count.ToString(CultureInfo.InvariantCulture) : "+";
    }

    private void SetImage(GameObject? target, string? sprite)
    {
        if (target?.GetComponent<UIImage>() is { } image) image.Sprite = Sprites.Get(sprite);
    }

    private static void SetButton(UIButton? button, bool on)
    {
        if (button != null) button.Interactable = on;
    }

    /// <summary>
    /// Drops the chosen-booster flag in both cases, so it must not be used while a booster should
    /// stay chosen. With false it is a full redraw, which undoes an earlier greying.
    /// </summary>
    public void SetGrayBoosters(bool grey)
    {
        if (_boosterManager != null) _boosterManager.isSelectBooster = false;
        if (!grey) { UpdateBoosters(); return; }
        foreach (var slot in boostersData)
        {
            slot.ui_notactive?.SetActive(true);
            slot.ui_on?.SetActive(false);
            slot.ui_count?.SetActive(false);
            slot.ui_dark?.SetActive(false);
            SetButton(slot.idx < _boosterUIBtn.Count ? _boosterUIBtn[slot.idx] : null, false);
        }
    }

    /// <summary>
    /// Changes only whether the slots react to taps, not how they look. Turning them back on leaves
    /// an inactive booster off, and slots with no booster are skipped.
    /// </summary>
    public void SetBoostersButtonDisable(bool off)
    {
        foreach (var slot in boostersData)
            if (slot.prop != null) SetButton(slot.idx < _boosterUIBtn.Count ? _boosterUIBtn[slot.idx] : null, !off && slot.prop.active);
    }

    public void SetPetsButtonDisable(bool off)
    {
        foreach (var b in _petUIBtn) SetButton(b, !off);
        foreach (var b in _petHelpChargeUIBtn) SetButton(b, !off);
    }

    /// <summary>
    /// Ends in one of three ways: a tap on the chosen booster drops it, a tap on one in stock
    /// chooses it, and a tap on an empty one opens the buy panel. Nothing happens until the board
    /// is ready.
    /// </summary>
    public void OnBoosterBtn(int i)
    {
        if (_board?.GetBoardReady() != true || _boosterManager == null) return;
        if (i < 0 || i >= boostersData.Count || boostersData[i].prop is not { } prop) return;
        Shake(boostersData[i].ui_booster, 0.3f, 0.15f, 20);
        if (_boosterManager.isSelectBooster && ReferenceEquals(_boosterManager.selectBooster, prop))
        {
            // Hidden while the booster still counts as chosen, so ShowAbilityBtns only disables
            // the slots. DeselectBooster then redraws them as usable; in the reverse order they
            // would end up grey.
            ShowAbilityBtns(false);
            DeselectBooster();
            _board.MoveHelper.Continue();
            return;
        }
        if (prop.count > 0)
        {
            _board.MoveHelper.Pause();
            // Must come before ShowAbilityBtns, which checks isSelectBooster to decide between
            // disabling the slots and greying them, and greying would drop the choice just made.
            SelectBooster(prop);
            ShowAbilityBtns(true);
            return;
        }
        // The two fields tell the purchase what it is for; OnPetFeedBtn sets the food flag
        // instead.
        _boosterManager.isSelectFoodForBuy = false;
        _boosterManager.selectBoosterForBuy = prop;
        signalBus.TryFire(new OpenM3BuyBoosterPanelSignal { BoosterId = prop.nameBoosterData });
    }

    /// <summary>
    /// Needs a booster manager, which OnBoosterBtn has checked. Clearing the flags on all slots
    /// first leaves just one booster chosen, and the cell search runs last because the manager must
    /// already know the booster.
    /// </summary>
    private void SelectBooster(BoosterManager.BoosterProp prop)
    {
        var bm = _boosterManager!;
        foreach (var slot in boostersData) if (slot.prop != null) slot.prop.select = false;
        prop.select = true;
        bm.selectBooster = prop;
        bm.isSelectBooster = true;
        UpdateBoosters();
        _board?.UnSelectCell();
        bm.FindCellForBoosterAbility();
    }

    /// <summary>
    /// Reverses SelectBooster. The flags are cleared before the redraw, so UpdateBoosters lifts the
    /// darkening and turns the pet buttons on again.
    /// </summary>
    private void DeselectBooster()
    {
        var bm = _boosterManager;
        if (bm == null) return;
        foreach (var slot in boostersData) if (slot.prop != null) slot.prop.select = false;
        bm.isSelectBooster = false;
        bm.selectBooster = null;
        UpdateBoosters();
        _board?.ClearDarkMask();
        _board?.UnSelectCell();
    }

    /// <summary>
    /// Needs a pet manager, which OnPetBtn has checked. The redraw hides the chosen pet's ability
    /// button and shows the dark backing, as both follow the flags set here.
    /// </summary>
    private void SelectPet(PetManager.PetProp pet)
    {
        var pm = _petManager!;
        foreach (var p in pm.userPetsSelected) p.select = false;
        pet.select = true;
        pm.selectPet = pet;
        pm.isSelectPet = true;
        UpdatePets();
        _board?.UnSelectCell();
    }

    private void DeselectPet()
    {
        var pm = _petManager;
        if (pm == null) return;
        foreach (var p in pm.userPetsSelected) p.select = false;
        pm.isSelectPet = false;
        pm.selectPet = null;
        UpdatePets();
        _board?.ClearDarkMask();
        _board?.UnSelectCell();
    }

    /// <summary>Shows or hides confirm and cancel; the other slots step aside meanwhile.</summary>
    public void ShowAbilityBtns(bool on)
    {
        // With a booster chosen the slots keep their looks and lose only their taps. Otherwise
        // they are greyed, also when on is false, so a caller that hides the buttons must restore
        // the slots with SetGrayBoosters(false) or a redraw.
        if (_boosterManager?.isSelectBooster == true) SetBoostersButtonDisable(true);
        else SetGrayBoosters(true);
        ShowPetPanel(!on, 0.1f);
        ShowSetupButton(!on, 0.1f);
        ShowAbilityButtonsObjects(on);
        if (!on || _board == null || _view == null) return;
        // Tutorial entries can ask for a still confirm button: one that matches this level number
        // and step counter with hideAbilityBtnAnim set shows the image instead of the animation.
        // With an empty list both pictures stay as they are.
        var list = _board.TutM3CorJson.list;
        if (list.Count == 0) return;
        int level = _board.MainLevelData?.name_ is { } name ? Board.GetLevelNumber(name) : 0;
        bool still = list.Any(e => e.levelNumber == level && e.step == _board.StepCounter && e.hideAbilityBtnAnim);
        _view._abilityOkBtnImage?.SetActive(still);
        _view._abilityOkBtnAnim?.SetActive(!still);
    }

    private void ShowAbilityButtonsObjects(bool on)
    {
        _view?._abilityOkBtn?.GameObject.SetActive(on);
        _view?._abilityCancelBtn?.GameObject.SetActive(on);
    }

    public void OnOkAbilityBtn()
    {
        signalBus.TryFire(new PlaySoundSignal(SMSoundName.ELEMENT_TAP));
        var pm = _petManager;
        var bm = _boosterManager;
        if (pm is { isSelectPet: true, selectPet: { } pet })
        {
            // Held in locals before the ability is used, so the callbacks below work with the cell
            // and ability of this confirm even if the manager's selection has changed by then.
            var target = pm.targetPos;
            var ability = pet.petData.mainAbility;
            if (pm.UsePetAbility())
            {
                // Greys the boosters, as no booster is chosen here. They stay grey through the
                // glow and the flight until the last callback redraws them, while the pet stays
                // chosen until the glow ends.
                ShowAbilityBtns(false);
                pm.PetBonusUseGlow(ability, () =>
                {
                    DeselectPet();
                    pm.FlyAbilityToBoard(ability, target, () => SetGrayBoosters(false));
                });
            }
        }
        else if (bm is { isSelectBooster: true } && bm.UseBoosterAbility())
        {
            DeselectBooster();
            ShowAbilityBtns(false);
            SetBoostersButtonDisable(false);
            // ShowAbilityBtns ran after the booster was dropped and so greyed the slots; this
            // redraw brings back their normal looks and new counts.
            SetGrayBoosters(false);
        }
        _board?.MoveHelper.Continue();
    }

    /// <summary>
    /// Serves boosters and pets alike without checking which is chosen, since dropping a choice
    /// that was not made only clears flags and redraws.
    /// </summary>
    public void OnCancelAbilityBtn()
    {
        _petManager?.DestroyPetAbilityHelperOnCell();
        ShowAbilityBtns(false);
        DeselectPet();
        DeselectBooster();
        // Undoes the greying that ShowAbilityBtns applies when a pet was chosen.
        SetGrayBoosters(false);
        SetBoostersButtonDisable(false);
        _board?.MoveHelper.Continue();
    }

    // ---------------------------------------------------------------- pets

    private void InitPets()
    {
        // Must come before the list is cleared, because the slot records hold the handles of the
        // running loops.
        KillChargeLoops();
        petsData.Clear();
        if (_view == null) return;
        var roots = _view.GetPetUIArray();
        for (int i = 0; i < roots.Length; i++)
        {
            var root = roots[i]?.GameObject;
            var slot = new PetData
            {
                idx = i,
                ui_pet = root,
                ui_petAnimLocation = root?.FindChild("pet anim"),
                ui_petIcon = root?.FindChild("pet image"),
                petAnimCharging = root?.FindChild("PetGlow"),
                petAbilityAnimCharging = root?.Find("progress bar/pAbility_glow"),
                ui_ability_btn = root?.FindChild("ability_btn"),
                ui_progress = root?.FindChild("progress bar"),
                ui_progress_fill = root?.Find("progress bar/fill"),
                ui_progress_ability = root?.Find("progress bar/ability"),
                state = TPetState.none,
            };
            // The pet's parts start hidden; Bind shows the icon, and Glow shows the two charging
            // glows.
            slot.ui_petAnimLocation?.SetActive(false);
            slot.ui_petIcon?.SetActive(false);
            slot.petAnimCharging?.SetActive(false);
            slot.petAbilityAnimCharging?.SetActive(false);
            petsData.Add(slot);
        }
        _petManager?.Init();
        UpdatePets();
        ShowPetPanel(true, 0.3f);
    }

    public void UpdatePets()
    {
        foreach (var slot in petsData) UpdatePet(slot);
        _view?.PetDarkBck?.GameObject.SetActive(_petManager?.isSelectPet == true);
    }

    public void UpdatePet(PetData slot)
    {
        var pm = _petManager;
        if (pm == null || _view == null) return;
        var selected = pm.userPetsSelected;
        // Compared by reference, so a slot is bound on its first update and again when another pet
        // takes its place in the selection.
        if (slot.idx < selected.Count && !ReferenceEquals(slot.petProp, selected[slot.idx])) Bind(slot, selected[slot.idx]);
        // With one pet selected, slot 0 is drawn and slot 1 is hidden.
        if (slot.idx >= selected.Count)
        {
            slot.ui_pet?.SetActive(false);
            return;
        }
        var pet = slot.petProp!;
        slot.ui_pet?.SetActive(true);
        slot.enable = true;
        bool bonus = _board?.bonusAfterWin == true;
        // The ability button shows only for a charged pet that is not already chosen, and not
        // during the bonus after a win.
        slot.ui_ability_btn?.SetActive(pet.isCharge && !pet.select && !bonus);
        SetFill(slot, pet);
        StepPetState(slot, pet, _board?.StepCounter ?? 0, bonus);
    }

    /// <summary>
    /// Puts another pet into the slot: stops and destroys what belonged to the previous one, then
    /// sets the new pictures. The caller steps the state afterwards.
    /// </summary>
    private void Bind(PetData slot, PetManager.PetProp pet)
    {
        // The pet that leaves the slot takes its charge loop with it.
        StopChargeLoop(slot);
        if (slot.petAnim is { IsAlive: true } old) GameObject.Destroy(old);
        slot.petAnim = null;
        slot.petAnimSG = null;
        slot.petProp = pet;
        var data = pet.petData;
        slot.ui_petIcon?.SetActive(true);
        SetImage(slot.ui_petIcon, data.imageForChange);
        slot.ui_petAnimLocation?.SetActive(false);
        if (slot.ui_petIcon != null)
        {
            // The figure plays its named animations over the still picture.
            slot.petAnimSG = slot.ui_petIcon.GetComponent<PetFigure>() ?? slot.ui_petIcon.AddComponent<PetFigure>();
        }
        // The ability picture is created anew for each pet, so the earlier one is destroyed first
        // or it would stay under the progress bar.
        if (slot.abilityAnimation is { IsAlive: true } a) GameObject.Destroy(a);
        slot.abilityAnimation = null;
        if (slot.ui_progress != null)
        {
            var anim = ShopWidgets.Box(slot.ui_progress, "ability anim", new Vector2(-100, 0), new Vector2(60, 60), new Brindle.Platform.Core.Color(1, 1, 1)).GameObject;
            SetImage(anim, data.imageAbility);
            anim.SetActive(false);
            slot.abilityAnimation = anim;
        }
        SetImage(slot.ui_progress_ability, data.imageAbility);
        SetImage(slot.ui_progress_fill, data.imageMaskAbility);
        slot.ui_progress_ability?.SetActive(true);
        slot.ui_progress_fill?.SetActive(true);
        SetFill(slot, pet);
        // Makes the next StepPetState enter a look from scratch, so a pet that arrives already
        // charged starts its charge loop.
        slot.state = TPetState.none;
        _view?.PetsPanel?.SetActive(true);
    }

    /// <summary>
    /// The fill image covers the part still missing, while the bar shows the part reached. With
    /// energy 20 and levelCharge 5 the charge is 0.25, the fill amount 0.75 and the bar's label
    /// "25%". Energy below 1 counts as 1, which avoids dividing by zero, and overcharge is capped
    /// at 1.
    /// </summary>
    private static void SetFill(PetData slot, PetManager.PetProp pet)
    {
        float energy = Math.Max(1, pet.petData.energy);
        float charge = Math.Clamp(pet.levelCharge / energy, 0f, 1f);
        if (slot.ui_progress_fill?.GetComponent<UIImage>() is { } fill) fill.FillAmount = 1f - charge;
        if (slot.ui_progress?.GetComponent<ProgressBar>() is { } bar) bar.SetLevel(charge);
    }

    /// <summary>
    /// Makes at most one change of state per call. The after-win bonus outranks a full charge,
    /// which outranks the moves left: 5 or fewer means worry, 6 or more means idle, so going from 6
    /// to 5 moves turns an idle pet worried.
    /// </summary>
    private void StepPetState(PetData slot, PetManager.PetProp pet, int moves, bool bonus)
    {
        switch (slot.state)
        {
            case TPetState.none:
                if (bonus) EnterVictory(slot);
                else if (pet.isCharge) EnterCharged(slot);
                else if (moves > 5) EnterIdle(slot);
                else EnterWorry(slot);
                break;
            case TPetState.idle:
                if (bonus) EnterVictory(slot);
                else if (pet.isCharge) EnterCharged(slot);
                else if (moves <= 5) EnterWorry(slot);
                break;
            case TPetState.charged:
                if (bonus) EnterVictory(slot);
                else if (!pet.isCharge)
                {
                    // Takes back what EnterCharged did: stops the loop and swaps the ability
                    // picture for the progress pictures. The moves left matter again only from
                    // here on.
                    StopChargeLoop(slot);
                    slot.abilityAnimation?.SetActive(false);
                    slot.ui_progress_ability?.SetActive(true);
                    slot.ui_progress_fill?.SetActive(true);
                    if (moves > 5) EnterIdle(slot); else EnterWorry(slot);
                }
                break;
            case TPetState.worry:
                // The closing clip is queued before the next look. Idle waits for it to finish,
                // whereas the charge loop starts with Set, which drops whatever is still queued.
                if (bonus) { WorryOut(slot); EnterVictory(slot); }
                else if (pet.isCharge) { WorryOut(slot); EnterCharged(slot); }
                else if (moves >= 6) { WorryOut(slot); EnterIdle(slot); }
                break;
        }
    }

    private static void EnterIdle(PetData slot)
    {
        slot.petAnimSG?.Add("m_idle", true);
        slot.state = TPetState.idle;
    }

    /// <summary>
    /// Coming from the idle loop, m_worryIn starts at once because a loop with an empty queue gives
    /// way; m_worryLoop waits in the queue and follows after ClipSeconds, 0.6 s.
    /// </summary>
    private static void EnterWorry(PetData slot)
    {
        slot.petAnimSG?.Add("m_worryIn", false);
        slot.petAnimSG?.Add("m_worryLoop", true);
        slot.state = TPetState.worry;
    }

    private static void WorryOut(PetData slot) => slot.petAnimSG?.Add("m_worryOut", false);

    private void EnterCharged(PetData slot)
    {
        slot.abilityAnimation?.SetActive(true);
        slot.ui_progress_ability?.SetActive(false);
        slot.ui_progress_fill?.SetActive(false);
        StartChargeLoop(slot);
        slot.state = TPetState.charged;
    }

    /// <summary>
    /// Shows the normal progress pictures again, blocks feeding, and uses the charge loop as the
    /// celebration.
    /// </summary>
    private void EnterVictory(PetData slot)
    {
        slot.abilityAnimation?.SetActive(false);
        slot.ui_progress_ability?.SetActive(true);
        slot.ui_progress_fill?.SetActive(true);
        if (_petFeedUIBtn != null) _petFeedUIBtn.Interactable = false;
        _view?._foodActive?.SetActive(false);
        StartChargeLoop(slot);
        slot.state = TPetState.victory;
    }

    // A slot keeps one charge loop: a new one replaces (and stops) the slot's earlier one.
    private void StartChargeLoop(PetData slot)
    {
        StopChargeLoop(slot);
        var tweens = Tweens;
        var figure = slot.petAnimSG;
        // Without tweens or a figure the slot is left with no loop; the earlier one has already
        // been stopped.
        if (tweens == null || figure == null) return;
        var s = tweens.Sequence();
        s.AppendCallback(() =>
        {
            // Set clears the figure's queue, so a round never piles up on the one before. The five
            // single clips take about 5 × 0.6 = 3 s, and m_idle fills the rest of the 4 s interval
            // before the sequence repeats.
            figure.Set("m_chargedIn", false);
            figure.Add("m_chargedLoop", false);
            figure.Add("m_chargedLoop", false);
            figure.Add("m_chargedLoop", false);
            figure.Add("m_chargedOut", false);
            figure.Add("m_idle", true);
        });
        s.AppendInterval(4f);
        s.SetLoops(-1);
        s.SetTarget(figure);
        slot.chargeLoop = s;
        sqAnimCharge = s;
    }

    /// <summary>
    /// Ends the repetition only: clips already queued on the figure still play out, finishing in
    /// m_idle.
    /// </summary>
    private void StopChargeLoop(PetData slot)
    {
        slot.chargeLoop?.Kill();
        // Compared before the slot's handle is cleared, so the shared handle is dropped only when
        // it refers to this slot's loop and another slot's loop stays recorded.
        if (ReferenceEquals(sqAnimCharge, slot.chargeLoop)) sqAnimCharge = null;
        slot.chargeLoop = null;
    }

    /// <summary>The charge loop a slot runs now, or null.</summary>
    public Sequence? ChargeLoopOf(int slot) => slot >= 0 && slot < petsData.Count ? petsData[slot].chargeLoop : null;

    /// <summary>
    /// A signal without a pet id redraws all slots; one with an id touches only slots holding that
    /// pet, and glows only when energy was gained.
    /// </summary>
    private void UpdatePetSignal(M3PetChargeUpdate signal)
    {
        if (string.IsNullOrEmpty(signal.PetId)) { UpdatePets(); return; }
        foreach (var slot in petsData)
        {
            if (slot.petProp?.namePetData != signal.PetId) continue;
            if (signal.addEnergy > 0) Glow(slot);
            UpdatePet(slot);
        }
        _view?.PetDarkBck?.GameObject.SetActive(_petManager?.isSelectPet == true);
    }

    /// <summary>
    /// Lights both charging glows and hides them again after one second.
    /// </summary>
    private void Glow(PetData slot)
    {
        slot.petAbilityAnimCharging?.SetActive(true);
        slot.petAnimCharging?.SetActive(true);
        var tweens = Tweens;
        if (tweens == null || slot.ui_pet == null) return;
        tweens.Sequence().AppendInterval(1f).AppendCallback(() =>
        {
            slot.petAbilityAnimCharging?.SetActive(false);
            slot.petAnimCharging?.SetActive(false);
        }).SetTarget(slot.ui_pet.Transform);
    }

    /// <summary>
    /// Chooses a charged pet, or drops it when it is already the chosen one; an uncharged pet
    /// ignores the tap.
    /// </summary>
    public void OnPetBtn(int i)
    {
        var pm = _petManager;
        if (pm == null || _board?.GetBoardVisualReady() != true) return;
        if (i < 0 || i >= petsData.Count || petsData[i].petProp is not { isCharge: true } pet) return;
        if (pm.isSelectPet && ReferenceEquals(pm.selectPet, pet))
        {
            ShowAbilityBtns(false);
            DeselectPet();
            // ShowAbilityBtns greyed the boosters because a pet, not a booster, was chosen; this
            // redraws them.
            SetGrayBoosters(false);
            SetBoostersButtonDisable(false);
            _board.MoveHelper.Continue();
            return;
        }
        _board.MoveHelper.Pause();
        SelectPet(pet);
        // Asked after SelectPet, so that the manager already holds the chosen pet. When it finds
        // no cell no preview is shown, but the confirm and cancel buttons still appear.
        var target = pm.FindCellForPetAbility();
        if (target != Vector2Int.none) pm.ShowPetAbility(target);
        ShowAbilityBtns(true);
    }

    /// <summary>
    /// Does nothing for a pet that is already charged or while any pet is chosen. When FeedPet
    /// refuses, the buy panel opens for food.
    /// </summary>
    public void OnPetFeedBtn(int i)
    {
        var pm = _petManager;
        if (pm == null || _board?.GetBoardReady() != true) return;
        if (i < 0 || i >= petsData.Count || petsData[i].petProp is not { } pet || pet.isCharge || pm.isSelectPet) return;
        if (pm.FeedPet(pet))
        {
            var button = i < _petUIBtn.Count ? _petUIBtn[i] : null;
            SetButton(button, false);
            // Runs a second after feeding, with the pet's button off meanwhile, or at once without
            // tweens. OnPetBtn acts only if the pet is now charged, so the meal that fills it also
            // chooses its ability.
            void Later() { OnPetBtn(i); SetButton(button, true); }
            if (Tweens is { } tweens && viewInstance != null) tweens.Sequence().AppendInterval(1f).AppendCallback(Later).SetTarget(viewInstance.Transform);
            else Later();
            return;
        }
        if (_boosterManager != null) _boosterManager.isSelectFoodForBuy = true;
        signalBus.TryFire(new OpenM3BuyBoosterPanelSignal { BoosterId = "food" });
    }

    public void OnPetHelpChargeBtn(int i) { }

    private void Shake(GameObject? target, float duration, float strength, int vibrato)
    {
        if (target == null || Tweens is not { } tweens) return;
        var t = target.Transform;
        // Completes a shake still running before starting another, so quick taps do not take a
        // half-swung scale as the resting one. It finds that shake because the tween below is
        // given the same transform as its target.
        tweens.KillAll(t, complete: true);
        tweens.Shake(() => t.LocalScale, v => t.LocalScale = v, new Vector3(strength, strength, 0), duration, _shakeRandom, vibrato).SetTarget(t);
    }
}
