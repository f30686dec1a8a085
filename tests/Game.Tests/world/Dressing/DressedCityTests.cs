/*
 * Loads the whole city scene once and checks that the generator dressed it as its road classes
 * demand. Objects are gathered from the scene by component, then compared with a table of the
 * parts each class must and must not have. Walls, static batches, buildings, free-ride areas and
 * the two map views are checked on the same loaded scene, because nothing in the test changes it.
 */
using Korvel;
using NightCourier.Game.Tests.Framework;
using WeaveRoads;

namespace NightCourier.Game.Tests.World.Dressing;

public class DressedCityTests : FrameworkTestBase
{
    /// <summary>
    /// Searches below each root object of the named scene and includes inactive objects; without
    /// that the full map, which starts hidden, would not be found.
    /// </summary>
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
            // A road's class is read from its name, and placers may hang only under pieces of
            // class MAIN.
            Assert.Equal("MAIN", CityGenerator.ClassOf(p.transform.parent.name));
            Assert.Equal(14, p.Spawneds.Count);
        });
        // Assert.All passes on an empty list, so this line keeps the check above from succeeding
        // without a single placer.
        Assert.NotEmpty(All<RoadSideObjectPlacer>(GameScenes.City));
        // What each class's records carry: fences, posts, the reservation and its trees; the side walls stand along
        // the roadside fence where there is one, and the city's visible walls copy them.
        var expected = new Dictionary<string, string[]>
        {
            ["MAIN"] = new[] { WeaveRoad.RoadsideFencesName, WeaveRoad.CenterFencesName },
            ["LinkToMain"] = new[] { WeaveRoad.RoadsideFencesName, WeaveRoad.CenterFencesName },
            ["City"] = new[] { WeaveRoad.RoadsideFencesName, WeaveRoad.RoadsidePostsName, "In" },
            ["CITY_MAIN"] = new[] { WeaveRoad.RoadsidePostsName, WeaveRoad.CenterPostsName, WeaveRoad.ReservationName, WeaveRoad.CenterObjectsName, "In" },
        };
        // The union of the names of all classes, so that each road is tested for the parts it must
        // lack as well as for those it must have.
        var all = expected.Values.SelectMany(n => n).Distinct().ToArray();
        foreach (var r in roads)
        {
            var want = expected[CityGenerator.ClassOf(r.name)];
            Assert.All(all, n => Assert.True(want.Contains(n) == (r.transform.Find(n) != null), $"{r.name}: {n}"));
            var wallL = r.transform.Find(WeaveRoad.RoadCollLeftName);
            Assert.NotNull(wallL);
            Assert.NotNull(wallL.GetComponent<MeshCollider>());
            // With a roadside fence the side walls stand on the fence line, road width plus fence
            // distance; a road without one uses 60.
            float wallWidth = r.roadsideFencePanelMesh != null ? r.roadWidth + r.fenceDistanceFromRoad : 60f;
            Assert.Equal(wallWidth, r.roadCollWidth);
            Assert.Equal(0.5f, wallL.GetComponent<MeshFilter>()?.sharedMesh.bounds.size.y ?? wallL.GetComponent<MeshCollider>().sharedMesh.bounds.size.y, 3);
            Assert.NotNull(r.GetComponent<StaticBatcher>());
            // The pieces the mesh builder made are static, so the sidewalks went into the piece's batches.
            foreach (var n in new[] { WeaveRoad.RoadCollName, WeaveRoad.RoadCollLeftName, WeaveRoad.RoadCollRightName, WeaveRoad.LeftSidewalkName,
                         WeaveRoad.RightSidewalkName, WeaveRoad.NegativeSnapName, WeaveRoad.PositiveSnapName })
                Assert.True(r.transform.Find(n) is not { } c || c.gameObject.isStatic, $"{r.name}: {n}");
        }
        var avenue = roads.First(r => CityGenerator.ClassOf(r.name) == "CITY_MAIN");
        Assert.Equal(4, avenue.transform.Find(WeaveRoad.CenterObjectsName).childCount);
        Assert.NotNull(avenue.transform.Find("In/WallL"));
        var sidewalk = avenue.transform.Find(WeaveRoad.LeftSidewalkName);
        // The batcher adds its merged meshes as children with a known name prefix, so finding one
        // shows the sidewalk went into a batch.
        Assert.Contains(sidewalk.Cast<Transform>(), c => c.name.StartsWith(StaticBatchingUtility.BatchObjectPrefix, StringComparison.Ordinal));
        // Buildings stand under road pieces, with colliders, and none covers a free-ride area.
        var buildings = All<MeshFilter>(GameScenes.City).Where(f => f.name == "Building").ToArray();
        Assert.True(buildings.Length > 300);
        // A building sits two levels below its road piece. Twenty are sampled here, while the
        // overlap check below goes through the full list.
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
                // The area's centre must stay out of each building's ground rectangle widened by 5
                // on every side. With a half width of 10, a centre 14 away in x counts as covered
                // if z is close too, and one 16 away does not.
                return Math.Abs(bb.center.x - p.x) < bb.extents.x + 5f && Math.Abs(bb.center.z - p.z) < bb.extents.z + 5f;
            });
        }

        var mini = Assert.Single(All<MiniMapView>(GameScenes.City));
        var full = Assert.Single(All<MapView>(GameScenes.City));
        Assert.True(mini.gameObject.activeSelf);
        // Only the small map is visible at first; the full one must exist but wait inactive.
        Assert.False(full.gameObject.activeSelf);
        Assert.NotNull(full.otherDotCanvas.GetComponent<Image>().sprite);
        Assert.Single(All<SkyDome>(GameScenes.City));
    }
}
