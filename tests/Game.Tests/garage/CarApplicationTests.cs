/*
 * Drives catalogue cars through the simulated engine and checks what their design, driving, camera
 * and effect components leave behind. The constructor starts the fixture and registers the
 * templates; Spawn then instantiates one, lets a test add components before the start steps, and
 * runs the engine briefly so those steps finish. Saved designs pass through
 * Db.PurchasedModifications, keyed by the car's object name, so a test that wants a stored look
 * must write the entry before it spawns. The race, camera and settings tests work through static
 * instances, and Dispose lets go of the own car before the base class cleans up.
 */
using Korvel;
using Newtonsoft.Json.Linq;
using NightCourier.Platform.Vehicles;

namespace NightCourier.Game.Tests.garage;

/// <summary>Catalogue cars spawned from their templates: designs loaded, previewed, saved; settings; effects; adapters.</summary>
public class CarApplicationTests : EconomyTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this setup precedes every one.
    /// RegisterAll must come before the first Spawn, which loads its template by
    /// CarTemplates.CarPath plus the id.
    /// </summary>
    public CarApplicationTests()
    {
        Start();
        CarTemplates.RegisterAll();
    }

    /// <summary>
    /// The camera tests leave a car in the static RaceController.Instance. The reference is dropped
    /// ahead of the base clean-up, and the pattern match skips tests that made no race.
    /// </summary>
    public override void Dispose()
    {
        if (RaceController.Instance is { } race) race.MyCar = null;
        base.Dispose();
    }

    /// <summary>
    /// The order is instantiate, hook, then 0.1 simulated seconds in which the start steps run. A
    /// component that changes how the car starts, such as VehicleAIController, has to be added
    /// through the hook; added to the returned car it would come too late.
    /// </summary>
    private VDX_CarModification Spawn(string id = "Sedan01", Action<GameObject> before = null)
    {
        var template = Resources.Load<GameObject>(CarTemplates.CarPath + id);
        Assert.NotNull(template);
        var go = Object.Instantiate(template, new Vector3(0f, 50f, 0f), Quaternion.identity);
        before?.Invoke(go);             // before the car's start steps
        var mod = go.GetComponent<VDX_CarModification>();
        // The name must be the bare id, with no clone suffix, because it is the key under which
        // designs are looked up and saved.
        Assert.Equal(id, go.name);
        RunSeconds(0.1);
        return mod;
    }

    private static Color BodyColor(VDX_CarModification mod) => mod.ExtBodyRend.material.GetColor("_Color");

    /// <summary>
    /// Writes into the object that Default returns, so the tests rely on Default handing out a
    /// separate design per call; a shared one would carry the red into later defaults.
    /// </summary>
    private static Modification Red(int engine = 0)
    {
        var d = Modification.Default;
        d.Body.Color = new Color(1f, 0f, 0f, 1f);
        d.Performance.Engine = engine;
        return d;
    }

    /// <summary>
    /// Three starts of the same car: no entry, a readable entry and a broken one. Each car is
    /// destroyed before the next spawn, and the entry is set first because the design is read
    /// during the start steps.
    /// </summary>
    [Fact]
    public void Loading_uses_the_saved_entry_else_the_template_look_and_a_damaged_entry_keeps_the_look_and_the_start()
    {
        var plain = Spawn();
        Assert.NotNull(plain.PurchasedDesign);
        // With nothing stored, the bought design is built from the look the template already has,
        // so its colour equals the material's and all upgrade levels are 0.
        Assert.Equal(BodyColor(plain), plain.PurchasedDesign.Body.Color);
        Assert.All(plain.PurchasedDesign.GetUpgrds().Values, v => Assert.Equal(0, v));
        Assert.Null(plain.TemporaryDesign);
        Object.Destroy(plain.gameObject);

        Db.PurchasedModifications["Sedan01"] = Red(engine: 4).ToJsonText();
        var saved = Spawn();
        Assert.Equal(new Color(1f, 0f, 0f, 1f), BodyColor(saved));
        // Sedan01 has an engine stock of 0.2, which gives a torque of 2880 at level 0 and 4160 at
        // level 4. The value shows that the stored levels reach the controller as well as the
        // paint.
        Assert.Equal(4160f, saved.Controller.maxEngineTorque, 1);
        Assert.Equal(4, saved.PurchasedDesign.Performance.Engine);
        Object.Destroy(saved.gameObject);

        Db.PurchasedModifications["Sedan01"] = "{\"Body\": [broken";
        var damaged = Spawn();
        // Unreadable text costs one logged error and nothing else: the template colour stays, and
        // the checks below need the steps after the design load to have run.
        Assert.Equal(1, Count(LogType.Error, "the design of Sedan01 cannot be read"));
        Assert.NotEqual(new Color(1f, 0f, 0f, 1f), BodyColor(damaged));
        Assert.NotNull(damaged.DriverCenter);                 // the remaining start steps ran
        Assert.False(damaged.Controller.lowBeam);
        // The broken text is still stored as it was, so a failed load does not overwrite the
        // player's entry.
        Assert.Equal("{\"Body\": [broken", Db.PurchasedModifications["Sedan01"]);
    }

    [Fact]
    public void Previewing_and_leaving_shows_the_bought_design_and_saving_writes_compact_json_once()
    {
        var mod = Spawn();
        var bought = mod.PurchasedDesign;
        mod.PreviewDesign(Red());
        Assert.Equal(new Color(1f, 0f, 0f, 1f), BodyColor(mod));
        // Leaving a preview is done by previewing the bought design itself. TemporaryDesign then
        // holds that same object and is not null, which is why the check compares references.
        mod.PreviewDesign(mod.PurchasedDesign);
        Assert.Same(bought, mod.TemporaryDesign);
        Assert.Equal(bought.Body.Color, BodyColor(mod));

        var red = Red(engine: 2);
        mod.PreviewDesign(red);
        // Saving turns the previewed object into the bought one without copying it, clears the
        // preview and stores the JSON on one line. The log entry, by contrast, has a line break
        // between the car's name and the JSON.
        mod.SaveDesign();
        var json = Db.PurchasedModifications["Sedan01"];
        Assert.DoesNotContain("\n", json);
        Assert.Equal(2, (int)JObject.Parse(json)["Performance"]["Engine"]);
        Assert.Same(red, mod.PurchasedDesign);
        Assert.Null(mod.TemporaryDesign);
        Assert.Equal(1, Count(LogType.Log, "Design Saved Sedan01\n{"));

        // With the preview cleared by the first save, a second one has nothing to store: it warns
        // and leaves both the entry and the bought design alone.
        mod.SaveDesign();
        Assert.Equal(json, Db.PurchasedModifications["Sedan01"]);
        Assert.Same(red, mod.PurchasedDesign);
        Assert.Equal(1, Count(LogType.Warning, "nothing previewed on Sedan01"));
    }

    [Fact]
    public void A_synced_design_is_shown_only_when_its_sender_owns_the_car()
    {
        var mod = Spawn();
        var view = mod.GetComponent<NightCourier.Platform.Networking.NetworkView>();
        // The view belongs to actor 2. The same JSON is sent first by actor 3, which is refused
        // with a warning and no change of paint, and then by actor 2, which is shown.
        view.OwnerActorNr = 2;
        var json = Red().ToJsonText();
        mod.PunSyncDesign(json, new NightCourier.Platform.Networking.NetworkMessageInfo(new NightCourier.Platform.Networking.Player(null, 3, false), view, 0));
        Assert.NotEqual(new Color(1f, 0f, 0f, 1f), BodyColor(mod));
        Assert.Equal(1, Count(LogType.Warning, "from a player who does not own it"));
        mod.PunSyncDesign(json, new NightCourier.Platform.Networking.NetworkMessageInfo(new NightCourier.Platform.Networking.Player(null, 2, false), view, 0));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), BodyColor(mod));
        Assert.Equal(1, Count(LogType.Log, "Design Synced Sedan01\n{"));
        // A synced design changes the look only; the bought design keeps its own colour, so a
        // message from the network does not alter what the car owns.
        Assert.NotEqual(new Color(1f, 0f, 0f, 1f), mod.PurchasedDesign.Body.Color);
    }

    [Fact]
    public void A_random_design_takes_a_traffic_colour_and_black_without_any()
    {
        var colors = GeneralSettings.Instance.TrafficVarColors;
        // Fixed seeds make the five draws repeatable. Only r, g and b are compared with the list,
        // because alpha is expected to be 1 whatever the listed colour holds.
        for (int seed = 0; seed < 5; seed++)
        {
            var d = VDX_CarModification.GetRandomDesign(false, new System.Random(seed));
            Assert.Contains(colors, c => c.r == d.Body.Color.r && c.g == d.Body.Color.g && c.b == d.Body.Color.b);
            Assert.Equal((1f, 0.5f, 0.5f), (d.Body.Color.a, d.Body.Smoothness, d.Body.Metallic));
        }
        // Newly created settings carry no traffic colours, so the draw has nothing to choose from
        // and must fall back to opaque black instead of failing on an empty list.
        var settings = ScriptableObject.CreateInstance<GeneralSettings>();
        GeneralSettings.Override(settings);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), VDX_CarModification.GetRandomDesign().Body.Color);
    }

    [Fact]
    public void An_ai_car_takes_the_difficulty_and_keeps_its_aids()
    {
        // The AI controller goes on through the hook because the car picks its vehicle data during
        // the start steps: with it present, Info is the Normal difficulty's entry and not the
        // catalogue's.
        var mod = Spawn(before: t => t.AddComponent<VehicleAIController>());
        var c = mod.Controller;
        var normal = GeneralSettings.Instance.AIVehicleSettings[Difficulty.Normal];
        Assert.Same(normal, mod.GetComponent<VDX_CarUpgrade>().Info);
        // The arguments after the data are property index and level: 0 is engine torque, 2 is top
        // speed, and the AI car is expected at level 2 in both. Steering is read from the
        // temporary design, where the AI's levels are kept.
        Assert.Equal(VDX_CarUpgrade.Compute(normal, 0, 2).Value, c.maxEngineTorque, 1);
        Assert.Equal(VDX_CarUpgrade.Compute(normal, 2, 2).Value, c.topSpeed, 1);
        Assert.Equal(2, mod.TemporaryDesign.Performance.Steering);

        // Both aids are turned off by hand first, so if SetDrivingHelpers(true) acted on an AI car
        // they would come back on. The drift car below is checked the same way, while the plain
        // sedan shows that false does switch both off.
        c.stabilityControl = c.tractionControl = false;
        mod.SetDrivingHelpers(true);
        Assert.False(c.stabilityControl || c.tractionControl);

        var drift = Spawn("Drift01");
        drift.Controller.stabilityControl = false;
        drift.SetDrivingHelpers(true);
        Assert.False(drift.Controller.stabilityControl);
        var sedan = Spawn();
        sedan.SetDrivingHelpers(false);
        Assert.False(sedan.Controller.stabilityControl || sedan.Controller.tractionControl);
    }

    [Fact]
    public void Blur_off_and_on_leaves_the_blurred_wheels_unpainted_and_particles_switch_exhausts_and_smoke()
    {
        var mod = Spawn();
        // Blur has to be on before the rims are previewed, since WheelBlurMat exists only while it
        // is on and takes the rim colour when a design is applied.
        mod.SetWheelBlur(1);
        var rims = Modification.Default;
        rims.Rims.Color = new Color(0f, 1f, 0f, 1f);
        mod.PreviewDesign(rims);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), mod.WheelBlurMat.color);
        var blur = mod.Controller.wheelModels[0].GetComponentInChildren<KorvelSpinBlur>();
        Assert.Equal((4, 64), (blur.shutterSpeed, blur.Samples));

        // Switching off disables the blur component but leaves it on the wheel, and drops the
        // material. Switching on again gives a material without the green, as no design has been
        // applied since.
        mod.SetWheelBlur(0);
        Assert.Null(mod.WheelBlurMat);
        Assert.False(blur.enabled);
        mod.SetWheelBlur(1);
        Assert.NotEqual(new Color(0f, 1f, 0f, 1f), mod.WheelBlurMat.color);

        // The two effects are switched differently: exhausts keep their objects and change
        // smokeOn, whereas the wheels' particle objects are activated or deactivated. Both
        // directions are checked, so a one-way switch would fail.
        mod.SetParticlesOn(0);
        Assert.All(mod.Controller.exhausts, e => Assert.False(e.smokeOn));
        Assert.All(mod.Controller.wheels, w => Assert.False(w.particles[0].gameObject.activeSelf));
        mod.SetParticlesOn(1);
        Assert.All(mod.Controller.exhausts, e => Assert.True(e.smokeOn));
        Assert.All(mod.Controller.wheels, w => Assert.True(w.particles[0].gameObject.activeSelf));
    }

    [Fact]
    public void The_own_race_car_shows_its_interior_in_the_game_cameras_hood_view_only()
    {
        var template = Resources.Load<GameObject>(CarTemplates.CarPath + "Sedan01");
        // Spawn is not used here because it would run the start steps at once. MyCar must be
        // assigned before they run, since the interior is made for the own car alone at that
        // point.
        var go = Object.Instantiate(template);
        var other = Object.Instantiate(template, new Vector3(10f, 0f, 0f), Quaternion.identity);
        var race = new GameObject("Race").AddComponent<RaceController>();
        race.MyCar = go.GetComponent<VDX_RaceInfo>();
        var cam = Camera_New.Create();
        cam.SetTarget(go);
        RunSeconds(0.1);
        var mod = go.GetComponent<VDX_CarModification>();
        Assert.NotNull(mod.BodyInterior);
        Assert.False(mod.BodyInterior.gameObject.activeSelf);
        Assert.Null(other.GetComponent<VDX_CarModification>().BodyInterior); // only the own car has one

        // Visuals and sounds must flip together: exactly one of interior and exterior is active,
        // in the body and in the sound objects alike.
        void Expect(bool interior)
        {
            Assert.Equal(interior, mod.BodyInterior.gameObject.activeSelf);
            Assert.Equal(!interior, mod.BodyExterior.gameObject.activeSelf);
            Assert.Equal((interior, !interior), (mod.InteriorSounds.activeSelf, mod.ExteriorSounds.activeSelf));
        }

        // The catalogue car carries its hood rig, so the camera's round reaches the hood view.
        Assert.NotNull(go.GetComponentInChildren<VDX_HoodCamera>());
        int hood = cam.CamModes.FindIndex(m => m is CamMode_FPS);
        cam.ChangeCamera(hood);
        Expect(interior: true);
        cam.ChangeCamera();
        Assert.IsNotType<CamMode_FPS>(cam.CurrentCameraMode);
        Expect(interior: false);

        // The hood view of another car leaves the own car's exterior shown.
        cam.ChangeCamera(hood);
        // The call before this one puts the own car's interior on show, so finding the exterior
        // afterwards proves that the change of target and the renewed hood view really switched it
        // back.
        cam.SetTarget(other);
        cam.ChangeCamera(hood);
        Expect(interior: false);
    }

    [Fact]
    public void Car_drive_makes_its_car_the_race_s_own_car_so_the_hood_view_shows_its_interior()
    {
        // The scene has to be registered before Drive, and the current car chosen as well, because
        // Drive takes no argument and reads which car to build from Db.
        NightCourier.App.DriveTestScene.Register();
        Db.CurrentCar.Value = "Hatch01";
        var car = NightCourier.App.CarCommands.Drive();
        RunSeconds(0.2);
        Assert.Equal("Hatch01", car.gameObject.name);
        Assert.Same(car, RaceController.Instance.MyCar.Ctrl);
        var mod = car.GetComponent<VDX_CarModification>();
        Assert.NotNull(mod.BodyInterior);
        var cam = Camera_New.Instance;
        Assert.Same(car, cam.playerCar);
        cam.ChangeCamera(cam.CamModes.FindIndex(m => m is CamMode_FPS));
        Assert.True(mod.BodyInterior.gameObject.activeSelf);
        Assert.False(mod.BodyExterior.gameObject.activeSelf);
    }

    /// <summary>
    /// Vertices are captured from both the car's mesh and the template's shared mesh before the
    /// first hit, so the test can tell damage to this car from damage that leaks into the
    /// catalogue.
    /// </summary>
    [Fact]
    public void Dents_stay_within_reach_and_limit_and_a_flat_landing_never_dents()
    {
        var mod = Spawn();
        var damage = mod.GetComponent<VDX_DamageMesh>();
        var filter = damage.deformableMeshFilters[0];
        var before = filter.mesh.vertices;
        var template = Resources.Load<GameObject>(CarTemplates.CarPath + "Sedan01").GetComponent<VDX_DamageMesh>().deformableMeshFilters[0].sharedMesh.vertices;

        // A purely downward hit of 80, stronger than the 60 used below, is still refused.
        // Direction decides here, not force, so a car dropping onto its wheels keeps its shape.
        Assert.False(damage.OnImpact(new Vector3(0f, -80f, 0f), Vector3.up, new[] { filter.transform.position }, 0));
        Assert.Equal(before, filter.mesh.vertices);

        var corner = filter.transform.TransformPoint(before[0]);
        // Twenty hits on one corner would add up far beyond the limit if each simply moved the
        // vertices. Every vertex must end within 0.5 of where it began, with 0.0001 allowed for
        // rounding.
        for (int i = 0; i < 20; i++)
            Assert.True(damage.OnImpact(new Vector3(0f, 0f, 60f), Vector3.forward, new[] { corner }, 0));
        var after = filter.mesh.vertices;
        Assert.NotEqual(before[0], after[0]);
        Assert.All(after.Zip(before), p => Assert.True((p.First - p.Second).magnitude <= 0.5f + 1e-4f));
        Assert.Equal(template, Resources.Load<GameObject>(CarTemplates.CarPath + "Sedan01").GetComponent<VDX_DamageMesh>().deformableMeshFilters[0].sharedMesh.vertices);

        // A vertex exactly at the reach does not move.
        var mesh = new Mesh { vertices = new[] { Vector3.zero, new Vector3(0.5f, 0f, 0f) } };
        // DeformMesh is called directly, without OnImpact, so the push direction must be set
        // first. The vertex at the contact point then moves by more than 0.4 along z, while the
        // one 0.5 away stays.
        damage.localVector = new Vector3(0f, 0f, 1f);
        var host = new GameObject("Host").transform;
        damage.DeformMesh(mesh, new[] { Vector3.zero, new Vector3(0.5f, 0f, 0f) }, new[] { Vector3.zero }, 1f, host, Quaternion.identity);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), mesh.vertices[1]);
        Assert.True(mesh.vertices[0].z > 0.4f);
    }

    [Fact]
    public void Lamps_glow_with_the_value_blur_draws_its_copies_and_a_cold_caliper_stays_black()
    {
        var mod = Spawn();
        var lamp = mod.GetComponentsInChildren<VDX_LightEmission>().First(l => l.lightType == VehicleLightType.Head);
        lamp.emissionColor = Color.white;
        lamp.Value = 0.5f;
        lamp.Emission();
        // Half the lamp value gives 0.75 of the white emission colour, not 0.5, and alpha remains
        // 1.
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 1f), lamp.GetComponent<MeshRenderer>().material.GetColor("_Color"));
        int writes = lamp.Writes;
        RunSeconds(0.1);
        Assert.True(lamp.Writes - writes <= 1);    // an unchanged value is not written again

        mod.SetWheelBlur(1);
        var blur = mod.Controller.wheelModels[0].GetComponentInChildren<KorvelSpinBlur>();
        blur.Step();
        // With 64 samples the step draws 65 copies, one more than the sample count. The faint
        // alpha of 0.03125 equals 2 / 64.
        Assert.Equal(65, blur.LastCopies);
        Assert.Equal(0.03125f, blur.SSB_Material.color.a, 5);

        var caliper = mod.GetComponentInChildren<VDX_CaliperDisc>();
        // A caliper that has not been braked has heat 0. The emission keyword is on all the same,
        // so it is the black colour that keeps the part from glowing.
        RunSeconds(1);
        var mat = caliper.GetComponent<MeshRenderer>().material;
        Assert.True(mat.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(new Color(0f, 0f, 0f, 1f), mat.GetColor("_EmissionColor"));
        Assert.Equal(0f, caliper.Heat);
    }

    [Fact]
    public void The_garage_car_turns_its_wheels_to_half_left_in_two_seconds_with_the_engine_off()
    {
        // Garage mode is added before the start steps, which then leave DriverCenter null, unlike
        // on a normal car. Three seconds are run so that the two-second turn has surely ended.
        var mod = Spawn(before: t => t.AddComponent<VDX_VehicleGarageMode>());
        Assert.Null(mod.DriverCenter);
        RunSeconds(3);
        Assert.Equal(-0.5f, mod.Controller.steerInput, 1);
        Assert.False(mod.Controller.engineRunning);
        Assert.False(mod.Controller.canControl);
    }

    [Theory]
    [InlineData("body")]
    [InlineData("caliper")]
    [InlineData("neon")]
    [InlineData("window")]
    public void Material_adapters_replace_their_part(string key)
    {
        var mod = Spawn();
        // The last arm takes any other key, but the Key check that follows would fail for a
        // misspelt one, since PartWindow reports "window".
        IChangable<Material> part = key switch
        {
            "body" => new PartBody(mod),
            "caliper" => new PartCaliper(mod),
            "neon" => new PartNeon(mod),
            _ => new PartWindow(mod),
        };
        Assert.Equal(key, part.Key);
        var m = new Material { name = "Gold" };
        part.Set(m);
        part.Get(out var back);
        Assert.Same(m, back);
    }

    [Fact]
    public void Wheel_adapters_reach_all_or_rear_rims_and_level_adapters_give_a_fresh_zero()
    {
        var mod = Spawn();
        var front = new PartWheelFront(mod);
        var rear = new PartWheelRear(mod);
        Assert.Equal(("wfront", "wrear"), (front.Key, rear.Key));
        var gold = new Material { name = "Gold" };
        ((IChangable<Material>)front).Set(gold);
        // The front adapter reaches the rear rims too, which is why a rear-left rim is checked.
        // Setting the rear adapter afterwards changes the rear and leaves the front gold.
        Assert.Same(gold, mod.RimRearLeft.sharedMaterial);
        Assert.Same(gold, mod.RimFrontRight.sharedMaterial);
        var silver = new Material { name = "Silver" };
        ((IChangable<Material>)rear).Set(silver);
        Assert.Same(gold, mod.RimFrontLeft.sharedMaterial);
        Assert.NotSame(gold, mod.RimRearLeft.sharedMaterial);
        // Compared by the start of the name and not by reference, so the rim may hold a copy of
        // the silver material under a longer name.
        Assert.StartsWith("Silver", mod.RimRearLeft.sharedMaterial.name);

        var window = new PartWindow(mod);
        // The body is cut down to a single paint material before a new adapter is made. That
        // adapter finds no window: Get gives null and Set must not put the gold on the paint
        // instead.
        mod.ExtBodyRend.sharedMaterials = new[] { new Material { name = "paint" } };
        var noWindow = new PartWindow(mod);
        noWindow.Get(out var none);
        Assert.Null(none);
        noWindow.Set(gold);
        Assert.Equal("paint", mod.ExtBodyRend.sharedMaterial.name);

        var engine = new PartEngineTorque(mod);
        engine.Get(out var level);
        Assert.Equal(0, level.Value);
        engine.Set(IntVariable.CreateInstance(4));
        Assert.Equal(4160f, mod.Controller.maxEngineTorque, 1);
        Assert.Equal(new[] { "u_engine", "u_break", "u_speed", "u_gear", "u_nitro", "u_steer" },
            new IChangable[] { engine, new PartBreakTorque(mod), new PartMaxSpeed(mod), new PartGearLevel(mod), new PartNitroLevel(mod), new PartSteerLevel(mod) }.Select(p => p.Key));
        Assert.Equal(("horn", "spoiler", "lights"), (new PartHorn(mod).Key, new PartSpoiler(mod).Key, new PartHeadLights(mod).Key));
    }
}
