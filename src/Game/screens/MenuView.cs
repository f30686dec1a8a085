using Korvel;

/// <summary>
/// The main menu. This first cut is only the view of the group "main" that the lobby returns to; the
/// menu's own buttons and panels come with the screens.
/// </summary>
public partial class MenuView : UIView<MenuView>
{
    public override string Group => "main";
}

/// <summary>The top currency bar. This first cut carries only the nickname text.</summary>
public partial class TopView : SingletonBehaviour<TopView>
{
    /// <summary>Shows the player's nickname.</summary>
    public Text NickName;
}
