using System.Collections;
using System.Globalization;
using Gridville.Engine;
using Gridville.Engine.UI;
using Gridville.Game;
using Gridville.Map;

namespace Gridville.Economy;

/// <summary>
/// The economy: the wallet, the count of each zone kind, the prices that follow from the counts,
/// and the income of the commercial structures paid in once per second.
/// </summary>
/// <remarks>
/// Starts after the placement manager (its grid must exist) and before the tools: its start-up
/// loads the city, then counts what was loaded.
/// </remarks>
[ExecutionOrder(-10)]
public sealed class ResourcesManager : Component
{
    public Label? moneyAmountText;
    public Label? residentialAmountText;
    public Label? industrialAmountText;
    public Label? commercialAmountText;
    public GameManager? GameManager;
    public UIController? uIController;
    public GameObject? structureContainer;
    public int startMoneyAmount;
    public float buildingPriceMultiplier;
    public int bigStructuresMultiplier;
    public int defaultRoadPrice;
    public int defaultResidentialPrice;
    public int defaultIndustrialPrice;
    public int defaultCommercialPrice;
    public int defaultBigResidentialPrice;
    public int defaultBigIndustrialPrice;
    public int defaultBigCommercialPrice;
    /// <summary>Key derivation of the stored money; changing it makes earlier money unreadable.</summary>
    public WalletSettings walletSettings = WalletSettings.Default;

    public int RoadPrice { get; private set; }
    public int ResidentialPrice { get; private set; }
    public int IndustrialPrice { get; private set; }
    public int CommercialPrice { get; private set; }
    public int BigResidentialPrice { get; private set; }
    public int BigIndustrialPrice { get; private set; }
    public int BigCommercialPrice { get; private set; }

    public int ResidentialCount { get; private set; }
    public int IndustrialCount { get; private set; }
    public int CommercialCount { get; private set; }

    private Wallet? _wallet;
    private long _totalIncomeInSec;

    /// <summary>The wallet made at start-up (the advert reward credits it directly).</summary>
    public Wallet? Wallet => _wallet;
    /// <summary>Money paid in every second.</summary>
    public long TotalIncomeInSec => _totalIncomeInSec;
    /// <summary>The amount of money, 0 before start-up.</summary>
    public long Money => _wallet != null ? _wallet.Money : 0;

    public override void Start()
    {
        _wallet = CreateWallet();
        _wallet.Initialize();

        GameManager?.LoadGame();

        if (structureContainer != null)
        {
            foreach (var structure in structureContainer.GetComponentsInChildren<StructureModel>())
                Account(structure, Change.Built);
        }

        StartCoroutine(IncomeRoutine());
        UpdatePrices();
    }

    Wallet CreateWallet()
    {
        try
        {
            return new Wallet(startMoneyAmount, walletSettings);
        }
        catch (ArgumentException ex)
        {
            EngineLog.Error("Wallet settings of the scene cannot be used (" + ex.Message + "); using the built-in ones");
            return new Wallet(startMoneyAmount, WalletSettings.Default);
        }
    }

    // What each label shows now: it is rewritten only when its number (or the label itself) changes, not every frame.
    Shown<long> _shownMoney;
    Shown<int> _shownResidential;
    Shown<int> _shownIndustrial;
    Shown<int> _shownCommercial;

    struct Shown<T> where T : struct, IFormattable, IEquatable<T>
    {
        Label? _label;
        T _value;

        public void Show(Label? label, T value)
        {
            if (label == null || (ReferenceEquals(label, _label) && _value.Equals(value))) return;
            label.text = value.ToString(null, CultureInfo.InvariantCulture);
            _label = label;
            _value = value;
        }
    }

    public override void Update()
    {
        _shownMoney.Show(moneyAmountText, Money);
        _shownResidential.Show(residentialAmountText, ResidentialCount);
        _shownIndustrial.Show(industrialAmountText, IndustrialCount);
        _shownCommercial.Show(commercialAmountText, CommercialCount);
    }

    private IEnumerator IncomeRoutine()
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            _wallet?.AddMoney(_totalIncomeInSec);
        }
    }

    public bool TryToPayFor(int price) => _wallet != null && _wallet.TryToPayFor(price);

    public void AddMoney(long value) => _wallet?.AddMoney(value);

    public void StructureBuilt(StructureModel structure)
    {
        Account(structure, Change.Built);
        GameManager?.SaveGame();
    }

    public void StructureUpgrated(StructureModel structure)
    {
        Account(structure, Change.Upgraded);
        GameManager?.SaveGame();
    }

    public void StructureSold(StructureModel structure)
    {
        Account(structure, Change.Sold);
    }

    /// <summary>
    /// Accounts a structure put back by undo or redo as if it were built at its present level; the caller saves.
    /// Sold and then restored at another level, a structure counts exactly as one built at that level.
    /// </summary>
    public void StructureRestored(StructureModel structure)
    {
        Account(structure, Change.Built);
    }

    enum Change { Built, Upgraded, Sold }

    void Account(StructureModel structure, Change change)
    {
        var kind = structure.BuildingType;
        int count = change switch { Change.Built => 1, Change.Sold => -1, _ => 0 };
        switch (kind.Zone())
        {
            case CellType.Residential: ResidentialCount += count; break;
            case CellType.Industrial: IndustrialCount += count; break;
            case CellType.Commercial:
                CommercialCount += count;
                // Each level of a shop earns 1 a second, of a big one the multiplier. 64-bit and
                // saturating: a hand-edited level must not wrap the income into a loss.
                long perLevel = kind.IsBig() ? bigStructuresMultiplier : 1;
                AddIncome(change == Change.Upgraded ? perLevel : Saturating.Multiply(count * (long)structure.Level, perLevel));
                break;
        }
        UpdatePrices();
    }

    void AddIncome(long amount) => _totalIncomeInSec = Saturating.Add(_totalIncomeInSec, amount);

    /// <summary>The current price of a kind: a road tile's or a zoned structure's; 0 for the rest.</summary>
    public int PriceOf(CellType kind) => kind switch
    {
        CellType.Road => RoadPrice,
        CellType.Residential => ResidentialPrice,
        CellType.Industrial => IndustrialPrice,
        CellType.Commercial => CommercialPrice,
        CellType.BigResidential => BigResidentialPrice,
        CellType.BigIndustrial => BigIndustrialPrice,
        CellType.BigCommercial => BigCommercialPrice,
        _ => 0,
    };

    void UpdatePrices()
    {
        RoadPrice = defaultRoadPrice;

        float residentialFactor = MathF.Pow(buildingPriceMultiplier, ResidentialCount);
        float industrialFactor = MathF.Pow(buildingPriceMultiplier, IndustrialCount);
        float commercialFactor = MathF.Pow(buildingPriceMultiplier, CommercialCount);

        ResidentialPrice = PriceOf(residentialFactor, defaultResidentialPrice);
        BigResidentialPrice = PriceOf(residentialFactor, defaultBigResidentialPrice);
        IndustrialPrice = PriceOf(industrialFactor, defaultIndustrialPrice);
        BigIndustrialPrice = PriceOf(industrialFactor, defaultBigIndustrialPrice);
        CommercialPrice = PriceOf(commercialFactor, defaultCommercialPrice);
        BigCommercialPrice = PriceOf(commercialFactor, defaultBigCommercialPrice);

        uIController?.UpdatePriceTexts();
    }

    /// <summary>factor x base in single precision, truncated toward zero and held inside the 32-bit range.</summary>
    public static int PriceOf(float factor, int basePrice)
    {
        float product = factor * (float)basePrice;
        if (float.IsNaN(product)) return 0;
        // 2^31 - 1 is not a float; every product from 2^31 up is above the largest price.
        if (product >= 2147483648f) return int.MaxValue;
        if (product <= -2147483648f) return int.MinValue;
        return (int)product;
    }
}
