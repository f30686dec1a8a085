using Korvel;

/// <summary>Stand-in of the ads system until the services are built: it shows no ads and logs each request.</summary>
public class AdsSystem : GeneratedSingletonBehaviour<AdsSystem>
{
    public int IntersRequests { get; private set; }

    public void ShowInters()
    {
        IntersRequests++;
        Debug.Log("AdsSystem stand-in: interstitial requested, no ad network to show it");
    }
}
