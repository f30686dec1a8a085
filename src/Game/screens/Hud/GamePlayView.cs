namespace Korvel;

/// <summary>
/// The driving HUD. First cut: its group and the controls the HUD size setting scales; the controls
/// themselves come with the HUD.
/// </summary>
public partial class GamePlayView : UIView<GamePlayView>
{
    /// <summary>The HUD controls that follow the HUD size setting.</summary>
    public List<Transform> ScalableTransfroms = new();

    public override string Group => "main";
}
