using Korvel;
using NightCourier.Game.Tests.Framework;
using WeaveRoads;

namespace NightCourier.Game.Tests.World.Dressing;

public class DressedCityTests : FrameworkTestBase
{
    private static T[] All<T>(string scene) where T : class
        => SceneManager.GetSceneByName(scene).GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<T>(true)).ToArray();

    [Fact]
    public void The_city_is_dressed_by_class_batched_per_piece_and_carries_its_map_views_and_free_ride_areas()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(GameScenes.City);
        var roads = All<WeaveRoad>(GameScenes.City);
        Assert.All(All<RoadSideObjectPlacer>(GameScenes.City), p =>
        {
            Assert.Equal("MAIN", CityGenerator.ClassOf(p.transform.parent.name));
            Assert.Equal(14, p.Spawneds.Count);
        });
        Assert.NotEmpty(All<RoadSideObjectPlacer>(GameScenes.City));
        foreach (var r in roads)
        {
            string cls = CityGenerator.ClassOf(r.name);
            Assert.Equal(cls == "MAIN", r.transform.Find("Main_NearFences") != null);
            Assert.Equal(cls is "City" or "CITY_MAIN", r.transform.Find("CityAll_NearLights") != null);
            Assert.NotNull(r.GetComponent<StaticBatcher>());
        }
        // Buildings stand under road pieces, with colliders, and none covers a free-ride area.
        var buildings = All<MeshFilter>(GameScenes.City).Where(f => f.name == "Building").ToArray();
        Assert.True(buildings.Length > 300);
        Assert.All(buildings.Take(20), b => Assert.NotNull(b.transform.parent.parent.GetComponent<WeaveRoad>()));
        Assert.All(buildings.Take(20), b => Assert.NotNull(b.GetComponent<BoxCollider>()));

        var areas = All<InteractionArea>(GameScenes.City);
        Assert.Equal(new[] { "GarageArea", "CarStoreArea" }, areas.Select(a => a.name));
        Assert.True(areas[0].OpenGarage);
        Assert.True(areas[1].OpenCarStore);
        foreach (var a in areas)
        {
            var p = a.transform.position;
            Assert.DoesNotContain(buildings, b =>
            {
                var bb = b.GetComponent<MeshRenderer>().bounds;
                return Math.Abs(bb.center.x - p.x) < bb.extents.x + 5f && Math.Abs(bb.center.z - p.z) < bb.extents.z + 5f;
            });
        }

        var mini = Assert.Single(All<MiniMapView>(GameScenes.City));
        var full = Assert.Single(All<MapView>(GameScenes.City));
        Assert.True(mini.gameObject.activeSelf);
        Assert.False(full.gameObject.activeSelf);
        Assert.NotNull(full.otherDotCanvas.GetComponent<Image>().sprite);
        Assert.Single(All<SkyDome>(GameScenes.City));
    }
}
