using System.Globalization;
using System.Numerics;
using Brindle.Platform.DI;
using Brindle.Platform.Input;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.UI;
using Data;
using Vela.Brindle.Managers;
using Vela.Brindle.Models.Installers;

/// <summary>
/// The quest items held, one row each, in the inventory's order. The delete button (debug builds
/// only) empties the inventory after the player confirms it in the generic popup.
/// </summary>
public class InventoryMediator : UIMediator
{
    public const string BundleName = "location_gui";
    public const string AssetName = "ui_inventory_panel";
    public const string DeleteItemsConfirmTerm = "map/inventory/delete_items_confirm";

    private InventoryPanelView? _view;
    [Inject(Optional = true)] private InventoryManager? _inventoryManager = null;

    public InventoryPanelView? View => _view;

    /// <summary>Throwing every item away is a developer's tool: release builds never show the button.</summary>
    public bool DeleteItemsAllowed { get; internal set; } = Vela.GUI.LocationGuiMediator.IsDebugBuild;

    public override void AttachProcessToDelegate()
    {
        base.AttachProcessToDelegate();
        OnTryClose = () => signalBus.Fire(new CloseInventoryPanelSignal());
    }

    protected override void AttachView(GameObject viewContainer, GameObject? parent)
    {
        base.AttachView(viewContainer, parent);
        _view = view as InventoryPanelView ?? throw new InvalidOperationException("the inventory panel's template has no InventoryPanelView");
    }

    public override void AttachDelegateToListener()
    {
        base.AttachDelegateToListener();
        if (_view?._deleteItemsButton is { } delete)
        {
            delete.GameObject.SetActive(DeleteItemsAllowed);
            if (DeleteItemsAllowed) delete.OnClick.AddListener(ConfirmDeleteItems);
        }
        UpdateItemsList();
    }

    public override void DetachDelegateFromListener()
    {
        base.DetachDelegateFromListener();
        _view?._deleteItemsButton?.OnClick.RemoveAllListeners();
    }

    public override void Dispose()
    {
        base.Dispose();
        _view = null;
    }

    public void UpdateItemsList()
    {
        if (_view?._itemsScroll?.Content is not { } content) return;
        for (int i = content.ChildCount - 1; i >= 0; i--) content.GetChild(i).DestroyImmediate();
        if (_inventoryManager != null && _view._itemTemplate is { } template)
        {
            foreach (var item in _inventoryManager.GetItems())
            {
                if (item.Id == null || item.Count <= 0) continue;
                var row = GameObject.Instantiate(template.GameObject, content);
                row.SetActive(true);
                row.Name = "Item_" + item.Id;
                var info = _inventoryManager.GetItemInfo(item.Id) ?? new ItemInfo { Id = item.Id, Name = item.Id };
                row.GetComponent<Assets.View.InventoryPanelItem>()?.Init(info, item.Count);
            }
        }
        _view._itemsScroll.Layout();
    }

    // Throwing every quest item away cannot be undone, so the player is asked first.
    private void ConfirmDeleteItems()
    {
        signalBus.TryFire(new PlaySoundSignal(SMSoundName.BUTTON_TAP));
        signalBus.Fire(new OpenLocationGenericPopupSignal
        {
            Data = new LocationGenericPopupMediator.Data
            {
                BodyText = DeleteItemsConfirmTerm,
                UseOneButton = false,
                Button1Text = "common/yes",
                Button1Action = DeleteItemsButtonClickHandler,
                Button2Text = "common/no",
            },
        });
    }

    public void DeleteItemsButtonClickHandler()
    {
        _inventoryManager?.DeleteItems();
        UpdateItemsList();
    }
}

/// <summary>The inventory panel: the row template, the scrolling list and the delete button.</summary>
public class InventoryPanelView : UIView
{
    public Assets.View.InventoryPanelItem? _itemTemplate;
    public InventoryScroll? _itemsScroll;
    public UIButton? _deleteItemsButton;

    protected override void Awake() => _itemTemplate?.GameObject.SetActive(false);
}

/// <summary>
/// A vertical list that scrolls by dragging: rows are stacked in <see cref="Content"/> and rows
/// outside the viewport are hidden.
/// </summary>
public class InventoryScroll : Brindle.Platform.Scene.Component, IDragHandler
{
    public GameObject? Content;
    public float RowHeight = 120f;
    public float Spacing = 12f;
    public float Offset;

    public GameObject? ContentRoot => Content;

    public float ContentHeight => Content == null ? 0 : Math.Max(0, Content.ChildCount * (RowHeight + Spacing) - Spacing);

    private float ViewportHeight => (Transform as RectTransform)?.RectSize.Y ?? 0;

    public void OnDrag(PointerEvent e)
    {
        Offset = Math.Clamp(Offset - e.Delta.Y, 0, Math.Max(0, ContentHeight - ViewportHeight));
        Layout();
    }

    /// <summary>Stacks the rows from the top and hides those outside the viewport.</summary>
    public void Layout()
    {
        if (Content == null) return;
        float view = ViewportHeight;
        for (int i = 0; i < Content.ChildCount; i++)
        {
            var row = Content.GetChild(i);
            if (row.Transform is not RectTransform rect) continue;
            float top = i * (RowHeight + Spacing) - Offset;
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(1, 1);
            rect.Pivot = new Vector2(0.5f, 1);
            rect.AnchoredPosition = new Vector2(0, -top);
            rect.SizeDelta = new Vector2(0, RowHeight);
            bool visible = top >= -0.5f && top + RowHeight <= view + 0.5f;
            if (row.ActiveSelf != visible) row.SetActive(visible);
        }
    }
}

namespace Assets.View
{
    /// <summary>One row of the inventory: icon, name and count.</summary>
    public class InventoryPanelItem : Brindle.Platform.Scene.Component
    {
        public UIImage? _icon;
        public UIText? _name;
        public UIText? _count;
        public ItemInfo? _info;

        public ItemInfo? Info => _info;

        public void Init(ItemInfo info, int count)
        {
            _info = info;
            if (_icon != null && !string.IsNullOrEmpty(info.Icon)) _icon.Sprite = new Sprite { Texture = "art/" + info.Icon + ".png" };
            if (_name != null)
            {
                var localize = _name.GetComponent<Localize>();
                if (localize != null) localize.SetTerm(info.Name ?? "");
                else _name.Text = info.Name ?? "";
            }
            if (_count != null) _count.Text = count.ToString(CultureInfo.InvariantCulture);
        }
    }
}

namespace Vela.Brindle.FSM.SubStates
{
    /// <summary>The inventory panel's sub-state (from the bundle "location_gui"); the camera does not pan while it is open.</summary>
    public class InventorySubState : LocationPanelSubState<CloseInventoryPanelSignal>
    {
        protected override bool StopsPanning => true;
        protected override void OpenView() => mediator?.Init(InventoryMediator.BundleName, InventoryMediator.AssetName, null);
    }
}
