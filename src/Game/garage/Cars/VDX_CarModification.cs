/*
 * Carries a car's design from loading through preview to saving, and switches the settings that
 * depend on the car. Start runs a coroutine that fits the own race car's interior, records the
 * template look and loads the bought design, then waits for the end of the frame before it applies
 * AI difficulty, driver, lights and settings. Designs from the saved table, network data, another
 * player's message or the difficulty all reach the car through PreviewDesign, which also remembers
 * them in TemporaryDesign; SaveDesign writes the table and clears that field. ExportCurrentDesign
 * goes the other way and reads a design off the materials and upgrade levels. The object's name is
 * the key of the saved table and of the interior resource, so it has to be settled in Awake.
 */
using System.Collections;
using NightCourier.Platform.Networking;
using NightCourier.Platform.Vehicles;

namespace Korvel;

/// <summary>
/// The per-car design component: loads the bought design (saved table "PM", or a networked car's data), previews
/// designs, saves and exports them, paints AI cars and gives them the race's difficulty, and applies the
/// wheel-blur, particle and driving-aid settings. For the own race car it swaps exterior and interior in the hood view.
/// </summary>
public partial class VDX_CarModification : MonoBehaviour
{
    public const string LogTag = "[Modification] ";
    public const string InteriorsPath = "CarInteriors/";
    /// <summary>
    /// SeatDriver appends a number from 0 to 2 to this path.
    /// </summary>
    public const string DriverPath = "CarInteriors/FakeDriverNoAnim";

    private VehicleController m_controller;
    /// <summary>
    /// In garage mode, wheel blur and particles start switched off whatever the settings say.
    /// </summary>
    public bool GarageMode;
    public GameObject BodyExt;
    public VDX_Exterior BodyExterior;
    /// <summary>
    /// The paint goes to ExtBodyColor when it is set, and to ExtBodyRend only without it.
    /// </summary>
    public MeshRenderer ExtBodyColor;
    public MeshRenderer ExtBodyRend;
    public GameObject BodyInt;
    public VDX_Interior BodyInterior;
    public MeshRenderer GlassExt, GlassInt;
    public AudioSource Horn;
    public GameObject InteriorSounds, ExteriorSounds;
    public GameObject Spoiler;
    public MeshRenderer NeonLight;
    /// <summary>
    /// The one blur material all wheels share. SetWheelBlur creates it from a rim's material and
    /// drops it when the blur goes off; RimMaterials includes it so that it is painted along with
    /// the rims.
    /// </summary>
    public Material WheelBlurMat;
    public MeshRenderer RimFrontLeft, RimFrontRight, RimRearRight, RimRearLeft;
    public Transform DriverCenter;
    public Transform PointerCenter;
    /// <summary>
    /// The design last given to PreviewDesign, held by reference and not copied. It is null once
    /// saved, which is how SaveDesign knows that nothing is waiting.
    /// </summary>
    [NonSerialized] public Modification TemporaryDesign;
    [NonSerialized] public Modification PurchasedDesign;
    /// <summary>
    /// The look the car had at start, taken before any bought design was shown. Its body texture is
    /// a live one wrapped in memory, so it can be put back without loading.
    /// </summary>
    [NonSerialized] public Modification PrefabDefaultDesign;
    public bool debugBool;
    /// <summary>
    /// The rim material from before the blur, taken from the first wheel and put back on every
    /// blurred wheel when the blur goes off.
    /// </summary>
    private Material m_wheelDefaultMaterial;
    private bool m_subscribedToCamera;

    /// <summary>
    /// Looked up on first use and kept. While none is found, each access searches again.
    /// </summary>
    public VehicleController Controller => m_controller != null ? m_controller : m_controller = GetComponent<VehicleController>();

    /// <summary>The level the wheel blur was last set to (0 off).</summary>
    public int WheelBlurLevel { get; private set; }

    /// <summary>Whether exhausts and wheel smoke were last switched on.</summary>
    public bool ParticlesOn { get; private set; }

    protected override void Awake()
    {
        _ = Controller;
        foreach (var w in GetComponentsInChildren<VehicleWheel>(true)) w.reverseLeft = true;
        // An instantiated car carries a clone suffix in its name. It is replaced before Start,
        // because the name is then used to find the saved design and the interior.
        if (gameObject.name.Contains(CarNames.CloneSuffix)) gameObject.name = CarNames.CatalogueId(gameObject.name);
    }

    protected override void Start() => StartCoroutine(StartSteps());

    /// <summary>
    /// The order matters: the interior comes first so that the design can paint it too, then the
    /// template look is recorded, and only then is the bought design shown.
    /// </summary>
    private IEnumerator StartSteps()
    {
        if (BodyExterior == null) BodyExterior = GetComponentInChildren<VDX_Exterior>(true);
        var race = RaceController.Instance;
        // The player's own race car is recognised by its controller being the very same object as
        // the one the race holds.
        if (Controller != null && race != null && race.MyCar != null && ReferenceEquals(race.MyCar.Ctrl, Controller)) SetUpOwnRaceCar();

        // Has to run before LoadPurchasedDesign, or ResetToPrefabDesign would bring back the
        // bought look instead of the template's.
        PrefabDefaultDesign = ExportCurrentDesign();
        try { LoadPurchasedDesign(); }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or ArgumentException or InvalidCastException)
        {
            // A design nobody can read keeps the template look; the car still finishes starting. The entry stays.
            Debug.LogError(LogTag + "the design of " + name + " cannot be read, the car keeps its own look: " + e.Message);
        }

        // The remaining steps wait until the frame has been drawn, which gives other objects
        // started in the same frame time to finish their own Start.
        yield return new WaitForEndOfFrame();

        if (GetComponent<VehicleAIController>() != null)
        {
            // Outside a race (no race controller) AI cars drive at the normal difficulty.
            var difficulty = RaceController.Instance is { } current ? current.LevelDifficulty : Difficulty.Normal;
            ApplyDifficlty(difficulty, difficulty);
        }
        // Cars with the garage component get no driver model.
        if (GetComponent<VDX_VehicleGarageMode>() == null) SeatDriver();
        if (Controller != null)
        {
            Controller.lowBeam = false;
            Controller.highBeam = false;
        }
        var db = Database.Instance;
        SetWheelBlur(GarageMode ? 0 : db.RimBlurOn.Value);
        SetParticlesOn(GarageMode ? 0 : db.ParticlesOn.Value);
        // A stored ESPType of 0 switches the driving aids on; any other value switches them off.
        SetDrivingHelpers(db.ESPType.Value == 0);
    }

    /// <summary>
    /// The camera subscription comes before the interior is loaded, so a car whose interior is
    /// missing still switches its exterior and sounds with the camera.
    /// </summary>
    private void SetUpOwnRaceCar()
    {
        Camera_New.OnGameCameraChanged += OnGameCameraChanged;
        m_subscribedToCamera = true;
        var path = InteriorsPath + Controller.gameObject.name;
        var template = Resources.Load<GameObject>(path);
        if (template == null)
        {
            Debug.LogError(LogTag + "no interior at " + path);
            return;
        }
        // The interior goes beside BodyInt when there is one, otherwise directly under the car.
        // Passing false keeps the template's local position relative to that parent.
        var parent = BodyInt != null ? BodyInt.transform.parent : transform;
        var interior = Instantiate(template, parent, false);
        BodyInterior = interior.GetComponent<VDX_Interior>() ?? interior.GetComponentInChildren<VDX_Interior>(true);
        // Starts hidden; the camera check that follows shows it if the hood view is already
        // active.
        interior.SetActive(false);
        // The camera may already show the hood view (a car spawned while it does).
        if (Camera_New.Instance is { } cam) OnGameCameraChanged(cam);
    }

    private void SeatDriver()
    {
        // The upper bound of the integer Range is exclusive, so this gives 0, 1 or 2.
        int n = Random.Range(0, 3);
        var template = Resources.Load<GameObject>(DriverPath + n);
        if (template == null) { Debug.LogWarning(LogTag + "no driver at " + DriverPath + n); return; }
        var wheel = BodyExterior != null ? BodyExterior.GetComponentInChildren<VDX_SteeringWheel>(true) : null;
        var driverModel = template.GetComponent<VDX_DriverModel>();
        // This Init works on the loaded template itself, which other cars use as well, and passes
        // null when this car has no wheel. The later one works on the copy and runs only with a
        // wheel.
        driverModel?.Init(wheel);
        // The driver is placed at the steering wheel, or at the car's origin when no wheel is
        // known.
        var at = Controller != null && Controller.steeringWheel != null ? Controller.steeringWheel.position : transform.position;
        var rot = BodyExterior != null ? BodyExterior.transform.rotation : transform.rotation;
        var driver = Instantiate(template, at, rot);
        DriverCenter = driver.transform;
        // Set while the driver has no parent, so the local scale is also the world scale, and
        // SetParent with true then preserves it. Parenting first would multiply the scales: a car
        // at 2 would give a driver at 4.
        DriverCenter.localScale = transform.lossyScale;
        if (BodyExterior != null) DriverCenter.SetParent(BodyExterior.transform, true);
        // The driver's own copy knows this car's wheel even when the template kept another.
        if (wheel != null) driver.GetComponent<VDX_DriverModel>()?.Init(wheel);
    }

    /// <summary>
    /// The camera event is static and outlives the car. Without this step it would go on calling a
    /// destroyed component.
    /// </summary>
    protected override void OnDestroy()
    {
        if (m_subscribedToCamera) Camera_New.OnGameCameraChanged -= OnGameCameraChanged;
        m_subscribedToCamera = false;
    }

    // ---- designs ----

    private Material BodyMaterial()
    {
        var r = ExtBodyColor != null ? ExtBodyColor : ExtBodyRend;
        // Reading material gives the renderer its own copy on first access, so painting this car
        // leaves others that use the same template material alone.
        return r != null ? r.material : null;
    }

    private Material InteriorBodyMaterial()
    {
        // Null when the car has no interior. PreviewDesign then paints the outside only.
        if (BodyInterior == null) return null;
        var r = BodyInterior.BodyColor != null ? BodyInterior.BodyColor : BodyInterior.BodyRend;
        return r != null ? r.material : null;
    }

    /// <summary>
    /// Evaluated afresh by each foreach. Missing rims are skipped, and the blur material comes last
    /// when the blur is on.
    /// </summary>
    private IEnumerable<Material> RimMaterials()
    {
        foreach (var r in new[] { RimFrontLeft, RimFrontRight, RimRearRight, RimRearLeft })
            if (r != null) yield return r.material;
        if (WheelBlurMat != null) yield return WheelBlurMat;
    }

    /// <summary>Shows a design on the car and applies its six levels; missing parts leave the car's part as it is.</summary>
    public void PreviewDesign(Modification model)
    {
        // Returns before TemporaryDesign is touched, so a null design also leaves a waiting
        // preview in place.
        if (model == null) return;
        var body = BodyMaterial();
        var inner = InteriorBodyMaterial();
        if (model.Body != null)
        {
            // Null when the design names no texture or one that is refused. That null is still
            // written below, which removes the texture shown before.
            var tex = Modification.ResolveTexture(model.Body.Texture);
            foreach (var m in new[] { body, inner })
            {
                if (m == null) continue;
                m.SetTexture("_BaseMap", tex);
            }
            foreach (var m in new[] { body, inner })
            {
                if (m == null) continue;
                m.SetColor("_Color", model.Body.Color);
                m.SetFloat("_Smoothness", model.Body.Smoothness);
            }
        }
        if (model.Rims != null)
        {
            var tex = Modification.ResolveTexture(model.Rims.Texture);
            foreach (var m in RimMaterials()) m.SetTexture("_BaseMap", tex);
            foreach (var m in RimMaterials())
            {
                m.SetColor("_Color", model.Rims.Color);
                m.SetFloat("_Smoothness", model.Rims.Smoothness);
            }
        }
        // The neon material takes its colour under "_BaseColor", whereas body, rims and window use
        // "_Color". ExportCurrentDesign has to read the same names.
        if (model.Neon != null && NeonLight != null) NeonLight.material.SetColor("_BaseColor", model.Neon.Color);
        if (model.Window != null && BodyExterior != null)
        {
            var window = BodyExterior.WindowMat;
            if (window != null) window.SetColor("_Color", model.Window.Color);
        }
        var upgrade = GetComponent<VDX_CarUpgrade>();
        // Level gives 0 for a design without a performance part, so showing such a design sets all
        // six levels to 0.
        if (upgrade != null)
            foreach (var path in Modification.PerformanceNames) upgrade.SetUpgrdItem(path, model.Level(path));
        // Keeps the caller's object, not a copy: changes made to it afterwards are part of what
        // SaveDesign writes.
        TemporaryDesign = model;
    }

    /// <summary>The car's current look (and levels) as a design.</summary>
    public Modification ExportCurrentDesign()
    {
        // Starts from the default design, so whatever the car lacks keeps default values; without
        // a window material, for example, the tint stays at alpha 0.3.
        var model = Modification.Default;
        var body = BodyMaterial();
        if (body != null)
        {
            model.Body.Color = body.GetColor("_Color");
            model.Body.Smoothness = body.GetFloat("_Smoothness");
            model.Body.Metallic = body.GetFloat("_Metallic");
            // The wrapped texture works only in memory. Once the design has gone through JSON it
            // reads back as no texture.
            model.Body.Texture = Modification.WrapTexture(body.GetTexture("_BaseMap"));
        }
        // The front left rim stands for all four.
        if (RimFrontLeft != null)
        {
            var rim = RimFrontLeft.material;
            model.Rims.Color = rim.color;
            model.Rims.Smoothness = rim.GetFloat("_Smoothness");
            model.Rims.Metallic = rim.GetFloat("_Metallic");
        }
        var window = BodyExterior != null ? BodyExterior.WindowMat : null;
        // Only the colour is taken from the window; its smoothness and metallic values stay at the
        // defaults.
        if (window != null) model.Window.Color = window.GetColor("_Color");
        if (NeonLight != null) model.Neon.Color = NeonLight.material.GetColor("_BaseColor");
        var upgrade = GetComponent<VDX_CarUpgrade>();
        if (upgrade != null)
        {
            model.Performance.Engine = upgrade.GetUpgrdItem("Engine");
            model.Performance.Brakes = upgrade.GetUpgrdItem("Brakes");
            model.Performance.MaxSpeed = upgrade.GetUpgrdItem("MaxSpeed");
            model.Performance.Transmission = upgrade.GetUpgrdItem("Transmission");
            model.Performance.Nitro = upgrade.GetUpgrdItem("Nitro");
            model.Performance.Steering = upgrade.GetUpgrdItem("Steering");
        }
        return model;
    }

    /// <summary>Chooses and shows the bought design: a networked car's data, else the saved "PM" entry, else the template look.</summary>
    public void LoadPurchasedDesign()
    {
        var view = GetComponent<NetworkView>();
        // True for another player's car and for AI cars in a room. An AI car run by this client
        // has IsMine true as well, so without the second test it would take the local player's
        // saved design of the same name. The player's own car gives false and goes to the saved
        // table.
        bool remoteOrAI = RealtimeNetwork.InRoom && view != null && view.ViewID != 0
            && (!view.IsMine || GetComponent<VehicleAIController>() != null);
        if (remoteOrAI)
        {
            var data = view.InstantiationData;
            // The design is the second element of the instantiation data. Too short an array, or
            // an element that is not a string, counts as no design.
            var json = data != null && data.Length > 1 ? data[1] as string : null;
            // The car keeps its template look, and PurchasedDesign stays unset.
            if (string.IsNullOrEmpty(json)) return;
            var design = Modification.FromJson(json);
            PurchasedDesign = design;
            PreviewDesign(design);
            return;
        }
        if (Database.Instance.PurchasedModifications.TryGetValue(name, out var saved))
        {
            // Parsed before anything is assigned: if the text cannot be read, the exception leaves
            // PurchasedDesign and the car's look unchanged, and StartSteps catches it.
            var design = Modification.FromJson(saved);
            // After the preview, PurchasedDesign and TemporaryDesign are the same object, so
            // saving straight after loading writes the same design again.
            PurchasedDesign = design;
            PreviewDesign(design);
        }
        else PurchasedDesign = ExportCurrentDesign();
    }

    /// <summary>Saves the previewed design as bought; without one (a second save) it warns and changes nothing.</summary>
    public void SaveDesign()
    {
        if (TemporaryDesign == null)
        {
            Debug.LogWarning(LogTag + "nothing previewed on " + name + " to save; the bought design stays");
            return;
        }
        SaveDesign(TemporaryDesign);
    }

    /// <summary>
    /// Writes the design into the saved table under the car's name, replacing any earlier entry.
    /// The JSON is made first, so a failure there changes neither the table nor the two design
    /// fields.
    /// </summary>
    public void SaveDesign(Modification model)
    {
        if (model == null)
        {
            Debug.LogWarning(LogTag + "no design to save on " + name);
            return;
        }
        Database.Instance.PurchasedModifications[name] = model.ToJsonText();
        PurchasedDesign = TemporaryDesign ?? model;
        TemporaryDesign = null;
        Debug.Log("Design Saved " + name + "\n" + model.ToJsonText(true));
    }

    /// <summary>Sends the design to the other players' copies of this car.</summary>
    public void SyncDesign(string cdmJson)
    {
        var view = GetComponent<NetworkView>();
        if (view == null) { Debug.LogWarning(LogTag + name + " has no network view to sync a design on"); return; }
        // The message is matched by method name, so renaming PunSyncDesign changes what the other
        // clients must have. RpcTarget.Others leaves out the sender, whose own car is not
        // repainted by this call.
        view.RPC(nameof(PunSyncDesign), RpcTarget.Others, cdmJson);
    }

    /// <summary>A design sent by the owner of this car; anyone else's is refused.</summary>
    [NetworkRPC]
    public void PunSyncDesign(string cdmJson, NetworkMessageInfo info)
    {
        var view = GetComponent<NetworkView>();
        // Compares the sender's actor number with that of the car's owner: for a car owned by
        // player 2, a message from player 3 is dropped. A missing view or sender counts as a
        // mismatch.
        if (view == null || info.Sender == null || info.Sender.ActorNumber != view.OwnerActorNr)
        {
            Debug.LogWarning(LogTag + "PunSyncDesign for " + name + " from a player who does not own it ignored");
            return;
        }
        Modification design;
        // Parsed completely before the car is touched. Empty and over-long texts also end up here,
        // because FromJson reports them as JSON exceptions.
        try { design = Modification.FromJson(cdmJson); }
        catch (Newtonsoft.Json.JsonException e)
        {
            Debug.LogError(LogTag + "the synced design of " + name + " cannot be read: " + e.Message);
            return;
        }
        Debug.Log("Design Synced " + name + "\n" + (PurchasedDesign?.ToJsonText(true) ?? "null"));
        // Only the look, the levels and TemporaryDesign change. PurchasedDesign and the saved
        // table stay as they are.
        PreviewDesign(design);
    }

    /// <summary>
    /// Goes through PreviewDesign, so the template look then counts as the waiting preview and a
    /// following SaveDesign stores it as bought. Before Start has recorded that look, the car does
    /// not change.
    /// </summary>
    public void ResetToPrefabDesign()
    {
        PreviewDesign(PrefabDefaultDesign);
        Debug.Log("ResetToPrefabDesign");
    }

    /// <summary>The default design with a random traffic colour on the body (black when the list is empty).</summary>
    public static Modification GetRandomDesign(bool uniqeLevel = false) => GetRandomDesign(uniqeLevel, null);

    /// <summary>
    /// With a System.Random passed in, the same seed and colour list give the same colour; with
    /// null the engine's shared generator is used.
    /// </summary>
    public static Modification GetRandomDesign(bool uniqeLevel, System.Random random)
    {
        var design = Modification.Default;
        var colors = GeneralSettings.Instance?.TrafficVarColors ?? Array.Empty<Color>();
        // Both generators exclude the upper bound, so four colours give indices 0 to 3. An empty
        // list gives (0, 0, 0, 0), which the next step turns into opaque black.
        var c = colors.Length > 0
            ? colors[random != null ? random.Next(colors.Length) : Random.Range(0, colors.Length)]
            : default;
        c.a = 1f;
        // Replaces the whole body part, so it has no texture. Rims, window, neon and smoke keep
        // the default design's values.
        design.Body = new Modification.ModificationLit { Color = c, Smoothness = 0.5f, Metallic = 0.5f };
        return design;
    }

    /// <summary>An AI car takes the difficulty's catalogue data and upgrade levels.</summary>
    public void ApplyDifficlty(Difficulty diffCarProperties, Difficulty diffCarUpgrades)
    {
        var settings = GeneralSettings.Instance;
        var upgrade = GetComponent<VDX_CarUpgrade>();
        if (settings == null || upgrade == null) return;
        // Both lookups are checked before anything is applied, so missing data leaves the car
        // entirely as it was. The list needs at least six levels because indices 0 to 5 are read
        // below; further entries are ignored.
        if (!settings.AIVehicleSettings.TryGetValue(diffCarProperties, out var info) || info == null
            || !settings.AIModificationsUpgrade.TryGetValue(diffCarUpgrades, out var levels) || levels == null || levels.Count < 6)
        {
            Debug.LogError(LogTag + "no AI data for " + diffCarProperties + "/" + diffCarUpgrades + "; " + name + " keeps its own");
            return;
        }
        // The catalogue data goes in first; PreviewDesign then sets the upgrade levels on top of
        // it.
        upgrade.ApplyVehicleInfo(info);
        // Starts from the current look, so the colours carry over and only the performance part is
        // replaced.
        var model = ExportCurrentDesign();
        model.Performance = new Modification.PerformanceValues
        {
            Engine = levels[0], Brakes = levels[1], MaxSpeed = levels[2],
            Transmission = levels[3], Nitro = levels[4], Steering = levels[5],
        };
        PreviewDesign(model);
        var c = Controller;
        if (c != null)
            Debug.Log(LogTag + name + " drives at " + diffCarProperties + "/" + diffCarUpgrades + ": torque "
                + c.maxEngineTorque.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " top "
                + c.topSpeed.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture));
    }

    // ---- settings ----

    /// <summary>ESP and traction control follow the setting, except on AI cars and drift cars.</summary>
    public void SetDrivingHelpers(bool enable)
    {
        var c = Controller;
        // These cars keep the values their controller already has, whichever way the setting
        // points.
        if (c == null || GetComponent<VehicleAIController>() != null || c.behaviour == VehicleBehaviour.Drift) return;
        c.stabilityControl = enable;
        c.tractionControl = enable;
    }

    /// <summary>
    /// Any value above 0 gives the same blur; 0 or less takes it off again. The level is recorded
    /// even when the car has no controller to apply it to.
    /// </summary>
    public void SetWheelBlur(int value)
    {
        WheelBlurLevel = value;
        var c = Controller;
        if (c == null) return;
        if (value <= 0)
        {
            foreach (var model in c.wheelModels)
            {
                if (model == null) continue;
                var blur = model.GetComponentInChildren<KorvelSpinBlur>(true);
                if (blur == null) continue;
                blur.enabled = false;
                // Blurs set up by the branch below all hold the same material, so this releases
                // the shared one, and each wheel's reference to it is cleared afterwards.
                if (blur.SSB_Material != null) Destroy(blur.SSB_Material);
                blur.SSB_Material = null;
                var r = blur.GetComponent<MeshRenderer>();
                // Without a recorded default the blur was never switched on here, and the wheel
                // keeps the material it has.
                if (m_wheelDefaultMaterial != null && r != null) r.sharedMaterial = m_wheelDefaultMaterial;
            }
            // Both are cleared so that the next switch-on records the rim's material anew and
            // copies that, rather than using the destroyed one.
            WheelBlurMat = null;
            m_wheelDefaultMaterial = null;
            return;
        }
        foreach (var model in c.wheelModels)
        {
            if (model == null) continue;
            var r = model.GetComponentInChildren<MeshRenderer>(true);
            if (r == null) continue;
            var blur = r.GetComponent<KorvelSpinBlur>() ?? r.gameObject.AddComponent<KorvelSpinBlur>();
            // Must come before the blur material is assigned, or that would be recorded as the
            // default. A second call with the blur already on keeps the first record for the same
            // reason.
            if (m_wheelDefaultMaterial == null) m_wheelDefaultMaterial = r.sharedMaterial;
            // Copied from the first wheel's current material, so paint already applied carries
            // over, and then shared by the other wheels.
            if (WheelBlurMat == null) WheelBlurMat = new Material(r.sharedMaterial) { name = "WheelBlur" };
            r.sharedMaterial = WheelBlurMat;
            blur.shutterSpeed = 4;
            blur.Samples = 64;
            blur.enableInstancing = true;
            blur.SSB_Material = WheelBlurMat;
            blur.subMaterialIndex = 0;
            blur.AngularVelocityCutoff = 0f;
            blur.enabled = true;
        }
    }

    /// <summary>
    /// Switches every exhaust's smoke and, on each wheel, only the first particle entry. The choice
    /// is recorded before the controller test, so ParticlesOn is right even for a car without one.
    /// </summary>
    public void SetParticlesOn(int value)
    {
        bool on = value != 0;
        ParticlesOn = on;
        var c = Controller;
        if (c == null) return;
        foreach (var e in GetComponentsInChildren<VehicleExhaust>(true)) e.smokeOn = on;
        foreach (var w in GetComponentsInChildren<VehicleWheel>(true))
        {
            if (w.particles.Length == 0 || w.particles[0] == null) continue;
            var ps = w.particles[0];
            ps.gameObject.SetActive(on);
            // Started explicitly after activation, since an activated particle system plays by
            // itself only if it is set to play on awake.
            if (on) ps.Play();
        }
    }

    /// <summary>
    /// Low and high beam follow the general switch together. StartSteps turns both beams off, so
    /// they stay dark until this is called with true or something else sets them.
    /// </summary>
    public void SetLightsOn(bool isOn)
    {
        var c = Controller;
        if (c == null) return;
        c.lightsOn = isOn;
        c.lowBeam = isOn;
        c.highBeam = isOn;
    }

    /// <summary>The game camera changed its mode: the hood view shows the interior and its sounds, every other mode the exterior.</summary>
    /// <remarks>A camera that follows another car leaves this one's exterior shown.</remarks>
    public void OnGameCameraChanged(Camera_New cam)
        => ShowInterior(cam != null && cam.CurrentCameraMode is CamMode_FPS && (cam.playerCar == null || ReferenceEquals(cam.playerCar, Controller)));

    /// <summary>Interior and interior sounds on (the exterior and its sounds off), or the other way round.</summary>
    public void ShowInterior(bool hoodView)
    {
        // Each object has its own null test, so a car without an interior still hides its exterior
        // in the hood view. A driver seated under the exterior disappears along with it.
        if (BodyInterior != null) BodyInterior.gameObject.SetActive(hoodView);
        if (BodyExterior != null) BodyExterior.gameObject.SetActive(!hoodView);
        if (InteriorSounds != null) InteriorSounds.SetActive(hoodView);
        if (ExteriorSounds != null) ExteriorSounds.SetActive(!hoodView);
    }
}
