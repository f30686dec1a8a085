using Korvel;

/// <summary>The checker of parkour levels; the race flow runs nothing for them, so it only exists when reached.</summary>
public class ParkourModeChecker : StartOnlyModeChecker<ParkourModeChecker>
{
    protected override RaceMode PanelMode => RaceMode.Parkour;
}
