/*
 * Checks the authored content of the modification shop against the rules the code prices it by:
 * body textures, performance upgrade items and the colour picker's material. The constructor
 * starts the game and installs the content, and since xUnit builds a new instance per test case,
 * each case starts from that state. Items are then loaded through Resources from the folders that
 * ModificationView names, so a moved or renamed asset fails here.
 */
using Korvel;

namespace NightCourier.Game.Tests.garage;

/// <summary>The modification shop's content: body textures, upgrade items and the picker material as authored.</summary>
public class ModificationContentTests : EconomyTestBase
{
    public ModificationContentTests()
    {
        Start();
        ContentAssets.Install();
    }

    [Theory]
    [InlineData("Stripes", "MoneyPriceInfo", 1500)]
    [InlineData("Checker", "MoneyPriceInfo", 2000)]
    [InlineData("Camo", "MoneyPriceInfo", 2500)]
    [InlineData("Flames", "GoldPriceInfo", 25)]
    [InlineData("Carbon", "GoldPriceInfo", 40)]
    public void Each_body_texture_has_its_price_a_256_texture_and_a_64_thumbnail(string name, string currency, int amount)
    {
        var item = Resources.Load<ModificationItem_ResourceAsset>(ModificationView.TexturesFolder + "/" + name);
        Assert.NotNull(item);
        Assert.Equal(currency, item.Price.GetType().Name);
        Assert.Equal(amount, item.Price.NumericValue);
        Assert.Equal("Textures/Body/" + name, item.Value.path);
        // Resolved from a new ResourceAsset made from the path alone, as happens when a design is
        // read back from a save and the item's own reference is not at hand.
        var texture = Modification.ResolveTexture(new ResourceAsset(item.Value.path));
        Assert.Equal((256, 256), (texture.width, texture.height));
        var thumbnail = item.ThumbnailSprite;
        Assert.Equal("UI/Modifications/" + name, item.Thumbnail.path);
        Assert.Equal((64, 64), (thumbnail.texture.width, thumbnail.texture.height));
    }

    /// <summary>
    /// Comparing arrays checks names, count and order at once: an extra texture in the folder fails
    /// too, and the shop lists its buttons in this same order.
    /// </summary>
    [Fact]
    public void The_texture_folder_holds_exactly_the_five_textures()
    {
        Assert.Equal(new[] { "Camo", "Carbon", "Checker", "Flames", "Stripes" },
            Resources.LoadAll<ModificationItem_ResourceAsset>(ModificationView.TexturesFolder).Select(i => i.name).ToArray());
    }

    /// <summary>
    /// Six performance fields with five levels each make 30 items. Each price must equal level ×
    /// rate, which is also how the controller prices a raw level, so Engine3 costs 3 × 5000 = 15000
    /// by either way.
    /// </summary>
    [Fact]
    public void Thirty_upgrade_items_levels_one_to_five_in_file_order_at_level_times_the_rate()
    {
        int count = 0;
        foreach (var field in Modification.PerformanceNames)
        {
            // PerformanceFolder is joined without a slash, unlike TexturesFolder, because it
            // already ends in one.
            var items = Resources.LoadAll<ModificationItem_Int>(ModificationView.PerformanceFolder + field);
            Assert.Equal(Enumerable.Range(1, 5).Select(l => field + l), items.Select(i => i.name));
            int rate = ModificationController.UpgradePricePerLevel["Performance." + field];
            foreach (var item in items)
            {
                Assert.IsType<MoneyPriceInfo>(item.Price);
                Assert.Equal(item.Value * rate, item.Price.NumericValue);
                Assert.Null(item.ThumbnailSprite);
                count++;
            }
        }
        Assert.Equal(30, count);
        Assert.Equal(15000, Resources.Load<ModificationItem_Int>(ModificationView.PerformanceFolder + "Engine/Engine3").Price.NumericValue);
    }

    [Fact]
    public void The_picker_material_draws_its_square_inside_its_ring()
    {
        var m = Resources.Load<Material>(ModificationScreens.PickerMaterialPath);
        Assert.Equal(ColorPicker.colorPickerShaderName, m.shaderName);
        float inner = m.GetFloat(ColorPicker.HueCircleInnerProperty), half = m.GetFloat(ColorPicker.SVSquareSizeProperty);
        Assert.Equal(0.42f, inner);
        Assert.Equal(0.28f, half);
        // The square's half side is 0.28, so its corners lie 0.28 × √2 ≈ 0.396 from the centre,
        // inside the ring's inner radius of 0.42. A half side of 0.30 would give about 0.424 and
        // push the corners into the ring.
        Assert.True(half * MathF.Sqrt(2f) < inner);
        foreach (var shader in new[] { "ColorPicker", "SliderPicker" })
            Assert.True(File.Exists(Path.Combine(Resources.ResourcesFolder, "Shaders", "UI", shader + ".fs")));
    }
}
