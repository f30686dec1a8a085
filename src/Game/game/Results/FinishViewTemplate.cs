/*
 * Builds the object tree of the result screen in code and wires its parts into the public fields
 * that FinishView reads. FinishView.RegisterTemplate registers Build as the builder for the
 * screen's resource path. Build lays out the headings, three columns and the button bar, then adds
 * one hidden prototype row per list. FinishView later clones those rows into the list roots and
 * finds their parts by child name, so the names "TextReason", "o", "n", "i", "my" and "v" must
 * match on both sides.
 */
using Korvel;

/// <summary>The result screen's template, built in code: rewards on the left, standings in the middle, the mission summary on the right, the ways on below.</summary>
public static class FinishViewTemplate
{
    private static readonly Color Grey = new(0.7f, 0.72f, 0.78f, 1f);
    private static readonly Color Lost = new(0.9f, 0.35f, 0.3f, 1f);

    public static GameObject Build()
    {
        var root = MultiplayerUI.ViewRoot(null, nameof(FinishView));
        // Made open: the game flow only fills it once it has loaded.
        root.gameObject.SetActive(true);
        root.GetComponent<Image>().color = new Color(0.05f, 0.06f, 0.10f, 0.98f);
        var view = root.gameObject.AddComponent<FinishView>();

        // Both headings share one spot, so at most one may be active. They start hidden and
        // FinishView.ParseMission picks one; it is skipped for an online result, which leaves a
        // fresh screen without a heading.
        view.SuccessRoot = MultiplayerUI.Label(root, "SuccessRoot", "Mission complete", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(1200, 100), 68,
            TextAnchor.MiddleCenter, MultiplayerUI.Accent).gameObject;
        view.FailsRoot = MultiplayerUI.Label(root, "FailsRoot", "Mission failed", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(1200, 100), 68,
            TextAnchor.MiddleCenter, Lost).gameObject;
        view.SuccessRoot.SetActive(false);
        view.FailsRoot.SetActive(false);

        // Columns are given as fractions of the screen width: 0.02 to 0.40, 0.42 to 0.68 and 0.70
        // to 0.98, with 0.02 between neighbours.
        var rewards = Column(root, "Rewards", 0.02f, 0.40f);
        // The bottom inset of 110 keeps the list clear of the totals strip, whose top edge is 96
        // above the column's bottom. The other two columns have no strip and use 16.
        view.RewardViewsRoot = List(rewards, "RewardViewsRoot", 110);
        // The button lives inside the reward list so that it follows the last reward.
        // FinishView.ClearRows spares it by reference, and ParseRewards moves it to the end after
        // adding rows.
        view.DoubleRewardsBtn = MultiplayerUI.Button(view.RewardViewsRoot, "DoubleRewardsBtn", "Double rewards (ad)", new Vector2(0.5f, 0.5f), Vector2.zero,
            new Vector2(560, 80), 32, MultiplayerUI.GoColor);
        // As a child of the button, this mark disappears with it when the result is not a win.
        view.DoubleRewardsNotAvailable = MultiplayerUI.Mark((RectTransform)view.DoubleRewardsBtn.transform, "DoubleRewardsNotAvailable", "no ad loaded",
            new Vector2(1f, 1f), new Vector2(0, 10), new Vector2(200, 36), Lost, 22).gameObject;
        view.DoubleRewardsNotAvailable.SetActive(false);
        var totals = UIFactory.Rect(rewards, "Totals", new Vector2(0, 0), new Vector2(1, 0), new Vector2(20, 16), new Vector2(-20, 96));
        UIFactory.Image(totals, MultiplayerUI.RowColor, false);
        MultiplayerUI.Label(totals, "Label", "Total", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(120, 60), 32, TextAnchor.MiddleLeft, Grey)
            .rectTransform.pivot = new Vector2(0, 0.5f);
        // The order is fixed by FinishView.ParseRewards: 0 is money, 1 gold, 2 reputation.
        view.TotalRewardViews = new RewardView[3];
        // Cells sit at x = 250, 440 and 630; a step of 190 with a width of 180 leaves 10 between
        // them.
        for (int i = 0; i < 3; i++)
            view.TotalRewardViews[i] = RewardScreens.RewardCell(totals, "Total" + i, new Vector2(0, 0.5f), new Vector2(250 + 190 * i, 0), new Vector2(180, 56), 32);

        var standings = Column(root, "Standings", 0.42f, 0.68f);
        view.OrderViewsRoot = List(standings, "OrderViewsRoot", 16);
        var mission = Column(root, "Mission", 0.70f, 0.98f);
        view.InfosViewsRoot = List(mission, "InfosViewsRoot", 16);

        var buttons = UIFactory.Rect(root, "Buttons", new Vector2(0, 0), new Vector2(1, 0), new Vector2(40, 30), new Vector2(-40, 140));
        // The layout group sizes the buttons, so those that remain spread over the bar when
        // RefreshButtons hides some.
        var row = buttons.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 20;
        row.childControlWidth = row.childControlHeight = true;
        row.childForceExpandWidth = row.childForceExpandHeight = true;
        view.ToMenuBtn = BarButton(buttons, "ToMenuBtn", "Menu");
        view.RestartBtn = BarButton(buttons, "RestartBtn", "Restart");
        view.GoToGarageBtn = BarButton(buttons, "GoToGarageBtn", "Upgrade");
        view.GoToCustomizerBtn = BarButton(buttons, "GoToCustomizerBtn", "Customise");
        view.FreeRideBtn = BarButton(buttons, "FreeRideBtn", "Free ride");
        view.ToNextBtn = BarButton(buttons, "ToNextBtn", "Next", MultiplayerUI.GoColor);

        // The prototypes hang on the root, not in the lists, because ClearRows destroys the lists'
        // children.
        view.RewardViewPrefab = RewardRow(root);
        view.OrderViewPrefab = OrderRow(root);
        view.MissionViewPrefab = MissionRow(root);
        return root.gameObject;
    }

    private static RectTransform Column(RectTransform root, string name, float from, float to)
    {
        // The lower inset of 170 clears the button bar, which ends at 140; the upper 150 leaves
        // room for the heading.
        var rt = UIFactory.Rect(root, name, new Vector2(from, 0), new Vector2(to, 1), new Vector2(0, 170), new Vector2(0, -150));
        UIFactory.Image(rt, MultiplayerUI.PanelColor, false);
        return rt;
    }

    private static RectTransform List(RectTransform column, string name, float bottom)
    {
        var rt = UIFactory.Rect(column, name, Vector2.zero, Vector2.one, new Vector2(20, bottom), new Vector2(-20, -20));
        var layout = rt.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 10;
        layout.childAlignment = TextAnchor.UpperCenter;
        layout.childControlWidth = true;
        // Rows keep their own height while their width follows the list: with 70 high rows and a
        // spacing of 10, one starts every 80 units.
        layout.childControlHeight = false;
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = false;
        return rt;
    }

    private static Button BarButton(RectTransform parent, string name, string label, Color? color = null)
        => MultiplayerUI.Button(parent, name, label, new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(250, 100), 36, color);

    private static RewardView RewardRow(RectTransform parent)
    {
        var rt = UIFactory.Rect(parent, "RewardRow", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(700, 70));
        UIFactory.Image(rt, MultiplayerUI.RowColor, false);
        var view = rt.gameObject.AddComponent<RewardView>();
        // The left pivot makes x = 20 the label's left edge rather than its centre.
        MultiplayerUI.Label(rt, "TextReason", "", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(380, 60), 30, TextAnchor.MiddleLeft, Grey)
            .rectTransform.pivot = new Vector2(0, 0.5f);
        var icon = UIFactory.Rect(rt, "Icon", new Vector2(1, 0.5f), new Vector2(-240, 0), new Vector2(54, 54));
        view.Image = UIFactory.Image(icon, Color.white, false);
        var amount = UIFactory.Rect(rt, "Amount", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(200, 60));
        view.Text = UIFactory.Text(amount, "", 32, TextAnchor.MiddleRight);
        rt.gameObject.SetActive(false);
        return view;
    }

    private static GameObject OrderRow(RectTransform parent)
    {
        var rt = UIFactory.Rect(parent, "OrderRow", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(460, 70));
        UIFactory.Image(rt, MultiplayerUI.RowColor, false);
        MultiplayerUI.Label(rt, "o", "", new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(80, 60), 34, TextAnchor.MiddleCenter);
        MultiplayerUI.Label(rt, "n", "", new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(240, 60), 32).rectTransform.pivot = new Vector2(0, 0.5f);
        MultiplayerUI.Mark(rt, "i", "1st", new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(70, 40), new Color(0.75f, 0.55f, 0.10f, 1f), 22);
        // The two marks are 90 apart and 70 wide, so both fit when the own row is also the first.
        MultiplayerUI.Mark(rt, "my", "you", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(70, 40), new Color(0.15f, 0.45f, 0.80f, 1f), 22);
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }

    private static Text MissionRow(RectTransform parent)
    {
        var rt = UIFactory.Rect(parent, "MissionRow", new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(480, 70));
        // The returned Text stands for the whole row: FinishView clones it, writes the label into
        // it and looks for "v" beneath it, so it has to sit on the row's own object.
        var label = UIFactory.Text(rt, "", 32, TextAnchor.MiddleLeft, Grey);
        MultiplayerUI.Label(rt, "v", "", new Vector2(1, 0.5f), new Vector2(0, 0), new Vector2(260, 60), 34, TextAnchor.MiddleRight);
        rt.gameObject.SetActive(false);
        return label;
    }
}
