using System.Collections;
using System.Globalization;
using Korvel;
using NightCourier.Platform.Vehicles;

/// <summary>
/// Teaches six driving steps in tutorial levels: four read from the own car's pedals and motion, two by passing
/// numbered tutorial gates in order. When every step is done the tutorial succeeds and the own car finishes.
/// </summary>
public class TutorialModeChecker : ModeChecker<TutorialModeChecker>
{
    public const string Brake = "brake";
    public const string Handbrake = "handbrake";
    public const string Speed = "speed";
    public const string Slalom = "slalom";
    public const string Reverse = "reverse1";
    public const string Jump = "jump";

    /// <summary>The steps in the order they are listed.</summary>
    public static readonly string[] Steps = { Brake, Handbrake, Speed, Slalom, Reverse, Jump };

    public const float PressedAbove = 0.1f;
    public const float BrakeFromAbove = 50f;
    public const float BrakeToBelow = 5f;
    public const float HandbrakeTurnAbove = 120f;
    public const float SpeedAbove = 80f;
    public const float ReverseSeconds = 5f;

    /// <summary>What the checker reads of the own car each frame.</summary>
    public struct CarReading
    {
        public float Brake, Handbrake, Speed, Yaw;
        public int Direction;
    }

    public event Action<TutorialModeChecker> OnModeSuccesfull;
    public event Action<TutorialModeChecker> OnModeFailed;

    /// <summary>Each step key with none while pending and true when done.</summary>
    public readonly Dictionary<string, bool?> Tutorials = new();

    public bool brakeInputOld;
    public bool handBrakeInputOld;
    public bool reverseGasOld;
    public bool? steeringOld;
    public Vector3 handBrakeStartRotation;
    public float brakeStartSpeed;
    public float reverseGasStartTime = float.MaxValue;
    public float startAngle360;

    /// <summary>Reads the own car; tests replace it with a scripted driver.</summary>
    public Func<VehicleController, CarReading> ReadCar = Read;

    protected override RaceMode PanelMode => RaceMode.Tutorial;

    // The pedals the car drove with in its last physics step, whoever pressed them (keys, pad, touch pedals, the
    // autopilot); the car's own input fields hold only what code set in them.
    public static CarReading Read(VehicleController c) => new()
    {
        Brake = c.stepInputs.brake,
        Handbrake = c.stepInputs.handbrake,
        Speed = c.speed,
        Yaw = c.transform.eulerAngles.y,
        Direction = c.direction,
    };

    /// <summary>Prepares the six steps as pending; a second preparation in one race starts them over.</summary>
    public override void PreInit(RaceInitializationInfo info)
    {
        Debug.Log("TutorialModeChecker.PreInit");
        Info = info;
        Tutorials.Clear();
        foreach (var key in Steps) Tutorials.Add(key, null);
        brakeInputOld = handBrakeInputOld = reverseGasOld = false;
        reverseGasStartTime = float.MaxValue;
    }

    /// <summary>The number of steps done.</summary>
    public int CompletedCount
    {
        get
        {
            int n = 0;
            foreach (var v in Tutorials.Values) if (v == true) n++;
            return n;
        }
    }

    protected override void Update()
    {
        if (!IsInit || IsCompleted != null) return;
        var own = OwnCar;
        if (OwnFinished(own) || own.Ctrl == null) return;
        Check(ReadCar(own.Ctrl), Time.time);
    }

    /// <summary>One frame of the pedal and motion steps with what the own car does now.</summary>
    public void Check(in CarReading r, float now)
    {
        if (IsPending(Brake))
        {
            bool pressed = r.Brake > PressedAbove;
            if (pressed != brakeInputOld)
            {
                if (pressed) brakeStartSpeed = r.Speed;
                else
                {
                    Debug.Log(string.Format(CultureInfo.InvariantCulture, "Brake speed: {0}:{1}", brakeStartSpeed, r.Speed));
                    if (brakeStartSpeed > BrakeFromAbove && r.Speed < BrakeToBelow) OnStepCompleted(Brake);
                }
            }
            brakeInputOld = pressed;
        }
        if (IsPending(Handbrake))
        {
            bool pressed = r.Handbrake > PressedAbove;
            if (pressed != handBrakeInputOld)
            {
                if (pressed) handBrakeStartRotation = new Vector3(0f, r.Yaw, 0f);
                else
                {
                    Debug.Log(string.Format(CultureInfo.InvariantCulture, "Handbrake released: {0}", r.Yaw - handBrakeStartRotation.y));
                    if (TurnBetween(handBrakeStartRotation.y, r.Yaw) > HandbrakeTurnAbove) OnStepCompleted(Handbrake);
                }
            }
            handBrakeInputOld = pressed;
        }
        if (IsPending(Reverse))
        {
            bool reversing = r.Direction < 0;
            if (reversing != reverseGasOld)
            {
                reverseGasStartTime = reversing ? now : float.MaxValue;
                reverseGasOld = reversing;
            }
            if (reversing && now - reverseGasStartTime > ReverseSeconds)
            {
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "ReverseGas passed: {0}", now - reverseGasStartTime));
                OnStepCompleted(Reverse);
            }
        }
        if (IsPending(Speed) && r.Speed > SpeedAbove) OnStepCompleted(Speed);
    }

    /// <summary>
    /// How far the car turned between two headings (degrees in [0, 360)): the size of the shortest turn, so a
    /// small wiggle across north stays small; a full spin and more counts only what is left over.
    /// </summary>
    public static float TurnBetween(float fromYaw, float toYaw) => MathF.Abs(Mathf.DeltaAngle(fromYaw, toYaw));

    private bool IsPending(string key) => Tutorials.TryGetValue(key, out var v) && v == null;

    /// <summary>Marks a step done, ticks it on the race HUD and reports the count to the missions.</summary>
    public void OnStepCompleted(string key)
    {
        if (key == null || !Tutorials.TryGetValue(key, out var done))
        {
            Debug.LogWarning("Tutorial: no step '" + key + "' in this tutorial; ignored");
            return;
        }
        if (done == true) return;
        Debug.Log("Step completed: " + key);
        Tutorials[key] = true;
        var view = GameRaceView.Instance;
        if (view != null) view.SetTutorialCompleted(key, true);
        var missions = MissionController.Instance;
        if (missions != null)
        {
            var task = missions.MissionKey_tuto_missions(CompletedCount);
            if (task.IsFaulted) Debug.LogException(task.Exception!.GetBaseException());
        }
    }

    public override IEnumerator StartChecking()
    {
        yield return CommonStart();
        if (Halted) yield break;
        while (!Halted && CurrentRaceState == RaceState.Started && IsCompleted == null)
        {
            if (OwnFinished(OwnCar)) yield break;
            if (AllDecided())
            {
                bool success = true;
                foreach (var v in Tutorials.Values) if (v != true) success = false;
                IsCompleted = success;
                if (success) OnModeSuccesfull?.Invoke(this);
                else OnModeFailed?.Invoke(this);
                SendOwnState(RaceState.Finished);
                yield break;
            }
            yield return null;
        }
    }

    private bool AllDecided()
    {
        if (Tutorials.Count == 0) return false;
        foreach (var v in Tutorials.Values) if (v == null) return false;
        return true;
    }

    public override IEnumerator StopChecking() => CommonStop();
}
