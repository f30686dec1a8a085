/// <summary>A button's rewarded ad: <see cref="OnWatched"/> gets whether the reward was earned.</summary>
public class WatchRewardVideo : MonoBehaviour
{
    public UnityEvent<bool> OnWatched = new();

    public void Watch() => AdsSystem.Instance.ShowReward(r => OnWatched.Invoke(r));
}
