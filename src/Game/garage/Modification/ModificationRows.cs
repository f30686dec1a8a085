namespace Korvel;

/// <summary>A texture or upgrade button of the modification screen: one item for one design path.</summary>
public class ModificationButton : MonoBehaviour
{
    public string Path;
    public ModificationItem Item;
    public Button Button;
    public Image Thumbnail;
    public Image LockImage;
    public Image OwnedImage;

    /// <summary>The second line of an upgrade button (its level); optional.</summary>
    public Text Info;

    /// <summary>The item's price, shown with the lock; optional.</summary>
    public PriceView Price;

    /// <summary>The cars the button is for; empty means every car.</summary>
    public string[] ForSpecificCars = Array.Empty<string>();

    /// <summary>Whether the shown car's bought design already holds the item's value at the path.</summary>
    public bool IsOwned
    {
        get
        {
            if (Item == null || string.IsNullOrEmpty(Path)) return false;
            var car = ModificationController.Instance?.CurrentShowingCar;
            var design = car != null ? car.PurchasedDesign : null;
            if (design == null) return false;
            object value;
            try { value = design.GetValue(Path); }
            catch (ArgumentException) { return false; }
            return Modification.SameValue(Item.RawValue, value);
        }
    }

    protected override void OnEnable() => UpdateUI();

    public void UpdateUI()
    {
        var id = GarageLink.ShownCarId();
        bool forThisCar = ForSpecificCars == null || ForSpecificCars.Length == 0 || Array.IndexOf(ForSpecificCars, id) >= 0;
        if (gameObject.activeSelf != forThisCar) gameObject.SetActive(forThisCar);
        if (!forThisCar) return;
        var thumbnail = Item != null ? Item.ThumbnailSprite : null;
        if (thumbnail != null && Thumbnail != null) Thumbnail.sprite = thumbnail;
        bool owned = IsOwned;
        if (LockImage != null) LockImage.gameObject.SetActive(!owned);
        if (Price != null && !owned && Item != null) Price.Parse(Item.Price);
        if (OwnedImage != null) OwnedImage.gameObject.SetActive(owned);
    }
}

/// <summary>One row of the cart: what changes, its price and the way to take it out again.</summary>
public class ModificationCartItem : MonoBehaviour
{
    public string Path;
    public object ModifValue;
    public Image Image;
    public Text Text;
    public Button RemoveBtn;
    public PriceView Price;
    private bool m_wired;

    public void Parse(Sprite icon, string text, (string path, object value) change, PriceInfo price)
    {
        Path = change.path;
        ModifValue = change.value;
        if (Text != null) Text.text = text;
        if (Image != null)
        {
            Image.sprite = icon;
            Image.gameObject.SetActive(icon != null);
        }
        if (Price != null) Price.Parse(price);
        if (!m_wired && RemoveBtn != null)
        {
            m_wired = true;
            RemoveBtn.onClick.AddListener(Remove);
        }
    }

    /// <summary>Takes this row's change out of the cart.</summary>
    public void Remove() => ModificationController.Instance?.RemoveFromCart(Path);
}
