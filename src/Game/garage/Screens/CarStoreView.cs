using Korvel;

/// <summary>
/// Stand-in of the car store screen until the store is built: a titled panel with the way back to the menu.
/// </summary>
public partial class CarStoreView : UIView<CarStoreView>
{
    public Button BackBtn;

    public override string Group => "main";

    protected override void Start()
    {
        if (BackBtn != null) BackBtn.onClick.AddListener(() => GameController.Instance?.GoToMainMenu());
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Debug.Log("CarStoreView stand-in opened: the car store is not built yet");
    }

    public static CarStoreView Build(Transform parent)
    {
        var root = UIFactory.Fill(parent, nameof(CarStoreView));
        root.gameObject.SetActive(false);
        var view = root.gameObject.AddComponent<CarStoreView>();
        StoreScreens.Header(root, "Car store", "Cars to buy will stand here.");
        view.BackBtn = StoreScreens.BackButton(root);
        return view;
    }
}
