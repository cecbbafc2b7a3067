/*
 * Checks the city's economy: prices that grow with the number of structures of a kind, the income
 * credited once a second, and the labels that show money and counts. Structures are built through
 * the fixture's tools, and their upgrades and sales are reported to ResourcesManager by hand. The
 * tests then step frames and compare the money. A second passes within 70 steps but not within 50,
 * and the timing checks depend on that.
 */
using Gridville.Economy;
using Gridville.Engine;
using Gridville.Map;
using Gridville.Scenes;
using Gridville.Tests.City;

namespace Gridville.Tests.Economy;

public sealed class ResourcesManagerTests : IDisposable
{
    readonly CityFixture _city = new();

    public void Dispose() => _city.Dispose();

    [Fact]
    public void An_empty_city_starts_at_the_base_prices_and_is_credited_nothing_every_second()
    {
        var r = _city.Resources;
        Assert.Equal(CityScene.StartMoney, _city.Money);
        Assert.Equal(
            new[] { CityScene.RoadPrice, CityScene.ResidentialPrice, CityScene.IndustrialPrice, CityScene.CommercialPrice, CityScene.BigResidentialPrice, CityScene.BigIndustrialPrice, CityScene.BigCommercialPrice },
            new[] { r.RoadPrice, r.ResidentialPrice, r.IndustrialPrice, r.CommercialPrice, r.BigResidentialPrice, r.BigIndustrialPrice, r.BigCommercialPrice });
        Assert.Equal(0, r.TotalIncomeInSec);
        string prefs = Path.Combine(_city.DataDir, PreferenceStore.FileName);
        Assert.False(File.Exists(prefs));

        // Long enough for one credit. The income is zero, so the money stays, yet the preferences
        // file appears because the credit is still written.
        _city.Step(70);

        Assert.Equal(CityScene.StartMoney, _city.Money);
        Assert.True(File.Exists(prefs));
    }

    /// <summary>
    /// The small shop stands on (10, 10) and the big one on the four cells from (12, 10), with
    /// roads along z = 9 below both.
    /// </summary>
    [Fact]
    public void Commercial_structures_pay_their_level_every_second_and_raise_their_kind_s_prices()
    {
        _city.BuildRoads((10, 9), (11, 9), (12, 9), (13, 9));
        _city.PickTool(Tool.Commercial);
        _city.Click(10, 10);
        _city.PickTool(Tool.BigCommercial);
        _city.Click(12, 10);
        var r = _city.Resources;
        // A big shop counts as one structure of its kind, and small and big share the count that
        // raises the price.
        Assert.Equal(2, r.CommercialCount);
        Assert.Equal(1 + CityScene.BigStructuresMultiplier, r.TotalIncomeInSec);
        // 80 x 1.06^2 in single precision is 89.888, and the price truncates it.
        Assert.Equal((int)(MathF.Pow(1.06f, 2) * 80f), r.CommercialPrice);
        Assert.Equal(89, r.CommercialPrice);
        Assert.Equal(CityScene.ResidentialPrice, r.ResidentialPrice);

        // Big shop from level 1 to 3, then sold.
        var big = _city.At(12, 10)!;
        // Raising the level and reporting it are separate steps. Each report adds one multiplier
        // to the income, from 1 + 1 to 1 + 3 multipliers after two.
        big.IncreaseLevel(); r.StructureUpgrated(big);
        big.IncreaseLevel(); r.StructureUpgrated(big);
        Assert.Equal(1 + 3 * CityScene.BigStructuresMultiplier, r.TotalIncomeInSec);

        // Wait for a credit, then the next one comes a second later with the income of that moment.
        long seen = _city.Money;
        // How far the current second has run is unknown after the clicks, so this steps until the
        // money moves. From there 50 steps must bring nothing and 20 more exactly one credit.
        for (int i = 0; i < 70 && _city.Money == seen; i++) _city.Step();
        long before = _city.Money;
        _city.Step(50);
        Assert.Equal(before, _city.Money);
        _city.Step(20);
        Assert.Equal(before + r.TotalIncomeInSec, _city.Money);

        r.StructureSold(big);
        // The sale takes off the income of all three levels at once and leaves the small shop's 1.
        Assert.Equal(1, r.TotalIncomeInSec);
    }

    [Fact]
    public void One_residential_structure_makes_the_next_one_cost_the_truncated_single_precision_price()
    {
        _city.BuildRoads((10, 9));
        _city.PickTool(Tool.Residential);
        _city.Click(10, 10);
        // 50 x 1.06f is 52.999996 in single precision; the price is 52, not 53.
        Assert.Equal(52, _city.Resources.ResidentialPrice);
        // The big kind shares the residential count, so one small house raises its price too.
        Assert.Equal(317, _city.Resources.BigResidentialPrice);
        Assert.Equal(0, _city.Resources.TotalIncomeInSec);
    }

    /// <summary>
    /// 1.05f lies just under 1.05, so 100 gives 104.99999 and truncates to 104. 2^30 still fits an
    /// int, while 2^31 is one too many and is clamped, as is 1e30 squared, which overflows to
    /// infinity. A power of zero leaves the base price. Truncation goes towards zero, so -16.5
    /// becomes -16 and not -17.
    /// </summary>
    [Theory]
    [InlineData(1.1f, 3, 100, 133)]
    [InlineData(1.05f, 1, 100, 104)]
    [InlineData(1.3f, 2, 100, 168)]
    [InlineData(1.0f, 500, 250, 250)]
    [InlineData(1.5f, 0, 77, 77)]
    [InlineData(2f, 40, 1, int.MaxValue)]
    [InlineData(2f, 31, 1, int.MaxValue)]
    [InlineData(2f, 30, 1, 1 << 30)]
    [InlineData(1e30f, 2, 10, int.MaxValue)]
    [InlineData(0.5f, 1, 3, 1)]
    [InlineData(1.1f, 1, -15, -16)]
    public void Prices_are_factor_times_base_in_single_precision_truncated_and_clamped(float multiplier, int count, int basePrice, int expected)
    {
        // PriceOf receives the finished factor; the count enters only through the power.
        Assert.Equal(expected, ResourcesManager.PriceOf(MathF.Pow(multiplier, count), basePrice));
    }

    [Fact]
    public void Start_up_counts_the_loaded_city_and_rebuilds_the_income()
    {
        _city.BuildRoads((10, 9), (11, 9), (12, 9));
        _city.PickTool(Tool.Commercial);
        _city.Click(10, 10);
        _city.PickTool(Tool.Residential);
        _city.Click(11, 10);
        var shop = _city.At(10, 10)!;
        // Puts the shop at level 2, so the income after the restart shows whether levels are
        // counted and not just structures.
        shop.IncreaseLevel(); _city.Resources.StructureUpgrated(shop);

        _city.Restart();

        // Fetched after the restart, so the checks read the manager of the restarted city.
        var r = _city.Resources;
        Assert.Equal(1, r.CommercialCount);
        Assert.Equal(1, r.ResidentialCount);
        Assert.Equal(0, r.IndustrialCount);
        Assert.Equal(2, r.TotalIncomeInSec);
        Assert.Equal(84, r.CommercialPrice); // 80 x 1.06f = 84.799995
    }

    [Fact]
    public void The_money_and_count_labels_follow_the_money_and_counts_and_are_left_alone_while_they_stand_still()
    {
        Gridville.Engine.UI.Label Make(string name) => new GameObject(name).AddComponent<Gridville.Engine.UI.Label>();
        var r = _city.Resources;
        r.moneyAmountText = Make("money");
        r.residentialAmountText = Make("residential");
        r.industrialAmountText = Make("industrial");
        r.commercialAmountText = Make("commercial");
        _city.SetMoney(1234567);
        _city.BuildRoads((10, 9), (11, 9));
        _city.PickTool(Tool.Industrial);
        _city.Click(10, 10);
        _city.Click(11, 10);
        // The labels are refreshed by a frame, not by the purchase itself.
        _city.Step();

        // The second industrial structure costs 63, because the first one is already counted when
        // it is bought. The text is plain digits without group separators.
        Assert.Equal((1234567 - 2 * CityScene.RoadPrice - CityScene.IndustrialPrice - 63).ToString(System.Globalization.CultureInfo.InvariantCulture), r.moneyAmountText.text);
        Assert.Equal("0", r.residentialAmountText.text);
        Assert.Equal("2", r.industrialAmountText.text);
        Assert.Equal("0", r.commercialAmountText.text);

        // No income here, so nothing changes: the same texts stay, not fresh copies every frame.
        string money = r.moneyAmountText.text, industrial = r.industrialAmountText.text;
        // Long enough for a credit of zero to pass, which must not rewrite the labels either.
        _city.Step(70);
        Assert.Same(money, r.moneyAmountText.text);
        Assert.Same(industrial, r.industrialAmountText.text);
        _city.SetMoney(42);
        _city.Step();
        Assert.Equal("42", r.moneyAmountText.text);
    }
}
