using Korvel;
using NightCourier.Platform.Networking;

/// <summary>
/// The online screens: the lobby is loaded on demand through the interface's loader (a fresh one each
/// time, given back when it closes); the room view, the room layer when there is none yet, and the
/// opening of the room view on joining are built once. The debug command "mp-lobby" opens the lobby;
/// "mp-auto-host" and "mp-auto-join" drive it by themselves, so that two windows can meet in a room unattended.
/// </summary>
public static class MultiplayerScreens
{
    public const string AutoRoomName = "Duel";

    private static Canvas s_canvas;

    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.AfterSceneLoad)]
    public static void RegisterCommands()
    {
        MultiplayerView.RegisterTemplate();
        Notra.AddCmd("mp-lobby", () => OpenLobby().Catch(e => Debug.LogException(e)), false, "Default");
        Notra.AddCmd("mp-auto-host", AutoHost, false, "Default");
        Notra.AddCmd("mp-auto-join", AutoJoin, false, "Default");
    }

    /// <summary>Builds the room screens when needed and loads and opens a lobby (the one open already, when there is one).</summary>
    public static IPromise<MultiplayerView> OpenLobby()
    {
        EnsureBuilt();
        var open = MultiplayerView.Instance;
        if (open != null && open.IsOpen) return Promise<MultiplayerView>.Resolved(open);
        return UIController.InstantiateAsync<MultiplayerView>(true);
    }

    /// <summary>The room layer, the lobby's template, the canvas with the room screen (and a stand-in menu), and the opening of the room view on joining.</summary>
    public static void EnsureBuilt()
    {
        MultiplayerView.RegisterTemplate();
        if (s_canvas != null && InRoomView.Instance != null) return;
        UIFactory.EnsureEventSystem();
        if (NetworkController.Instance == null)
        {
            var go = new GameObject("NetworkController");
            go.SetActive(false);
            var nc = go.AddComponent<NetworkController>();
            nc.AutoConnect = false; // the lobby connects when it opens
            go.SetActive(true);
            Object.DontDestroyOnLoad(go);
        }
        s_canvas = UIFactory.Canvas("MultiplayerCanvas", 10);
        Object.DontDestroyOnLoad(s_canvas.gameObject);
        if (MenuView.Instance == null) BuildMenu(s_canvas.transform);
        InRoomView.Build(s_canvas.transform);
        s_canvas.gameObject.AddComponent<RoomViewOpener>();
    }

    // The stand-in main menu: the way back into the lobby.
    private static void BuildMenu(Transform parent)
    {
        var root = MultiplayerUI.ViewRoot(parent, "MenuView");
        root.gameObject.AddComponent<MenuView>();
        MultiplayerUI.Label(root, "Title", "Night Courier", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(900, 100), 64,
            TextAnchor.MiddleCenter, MultiplayerUI.Accent);
        var play = MultiplayerUI.Button(root, "MultiplayerButton", "Multiplayer", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(420, 90), 38);
        play.onClick.AddListener(() => OpenLobby().Catch(e => Debug.LogException(e)));
    }

    /// <summary>Opens the lobby, and once it lists rooms creates the room "Duel" with the shown settings.</summary>
    private static void AutoHost() => OpenLobby().Then(lobby =>
    {
        InvokeSystem.InvokeUntil(() =>
        {
            lobby.RoomName.text = AutoRoomName;
            lobby.CreateBtn.onClick.Invoke();
        }, () => RealtimeNetwork.InLobby);
    }).Catch(e => Debug.LogException(e));

    /// <summary>Opens the lobby, takes the nickname "Guest" when it still has the default one, joins the first room it can, and marks itself ready in the room.</summary>
    private static void AutoJoin() => OpenLobby().Then(lobby =>
    {
        if (Database.Instance.NickName.Value == Database.Instance.NickName.DefaultValue) lobby.NicknameInput.text = "Guest";
        InvokeSystem.InvokeUntil(() =>
        {
            var row = lobby.RoomInfos.Keys.First(r => r != null && r.transform.Find("Join").GetComponent<Button>().interactable);
            row.transform.Find("Join").GetComponent<Button>().onClick.Invoke();
            InvokeSystem.InvokeUntil(() => InRoomView.Instance.ReadyBtn.onClick.Invoke(),
                () => InRoomView.Instance != null && InRoomView.Instance.IsOpen);
        }, () => lobby.RoomInfos.Keys.Any(r => r != null && r.transform.Find("Join").GetComponent<Button>().interactable));
    }).Catch(e => Debug.LogException(e));
}

/// <summary>Opens the room view when the client joins a room (the developer screens' stand-in for the menu flow).</summary>
public class RoomViewOpener : MonoBehaviour, IMatchmakingCallbacks
{
    protected override void OnEnable() => RealtimeNetwork.AddCallbackTarget(this);
    protected override void OnDisable() => RealtimeNetwork.RemoveCallbackTarget(this);

    public void OnJoinedRoom()
    {
        var room = InRoomView.Instance;
        if (room != null) room.Open();
    }

    public void OnCreatedRoom() { }
    public void OnCreateRoomFailed(short returnCode, string message) { }
    public void OnJoinRoomFailed(short returnCode, string message) { }
    public void OnJoinRandomFailed(short returnCode, string message) { }
    public void OnLeftRoom() { }
}
