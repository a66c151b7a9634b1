using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;

namespace Platform.Store;

/// <summary>How a product is sold; the game sells consumables only.</summary>
public enum ProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>Why the store could not start.</summary>
public enum InitializationFailureReason
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}

/// <summary>Why a purchase did not happen.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

/// <summary>The listener's answer to a delivered purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>Done with it: the store consumes it.</summary>
    Complete = 0,

    /// <summary>Not done yet: the store keeps it until <see cref="IStoreController.ConfirmPendingPurchase"/> (and delivers it again at the next initialisation).</summary>
    Pending = 1,
}

public sealed class ProductDefinition
{
    public ProductDefinition(string id, ProductType type)
    {
        this.id = id;
        this.type = type;
    }

    public readonly string id;
    public readonly ProductType type;
}

public sealed class ProductMetadata
{
    public ProductMetadata(decimal price, string title)
    {
        localizedPrice = price;
        localizedTitle = title;
    }

    public readonly decimal localizedPrice;
    public readonly string localizedTitle;
    public string isoCurrencyCode => "USD";

    /// <summary>The price as the store shows it: "$ " and the amount with two decimals, in any culture ("$ 4.99").</summary>
    public string localizedPriceString => "$ " + localizedPrice.ToString("0.00", CultureInfo.InvariantCulture);
}

/// <summary>One product of the store, with its receipt while a purchase of it is being delivered.</summary>
public sealed class Product
{
    public Product(ProductDefinition definition, ProductMetadata metadata, bool availableToPurchase)
    {
        this.definition = definition;
        this.metadata = metadata;
        this.availableToPurchase = availableToPurchase;
    }

    public readonly ProductDefinition definition;
    public ProductMetadata metadata;
    public bool availableToPurchase;

    /// <summary>The Google Play receipt {"Store","TransactionID","Payload"} of the purchase being delivered, else null.</summary>
    public string? receipt { get; internal set; }

    public string? transactionID { get; internal set; }

    public bool hasReceipt => !string.IsNullOrEmpty(receipt);
}

public sealed class ProductCollection
{
    private readonly List<Product> all;

    public ProductCollection(IEnumerable<Product> products) => all = products.ToList();

    public IReadOnlyList<Product> All => all;

    public Product? WithID(string? id) => id == null ? null : all.FirstOrDefault(p => p.definition.id == id);

    internal void Add(Product product) => all.Add(product);
}

/// <summary>A purchase the store delivers to its listener.</summary>
public sealed class PurchaseEventArgs
{
    public PurchaseEventArgs(Product purchasedProduct) => this.purchasedProduct = purchasedProduct;

    public readonly Product purchasedProduct;
}

/// <summary>What the store tells the game; every call arrives on the main thread.</summary>
public interface IStoreListener
{
    void OnInitializeFailed(InitializationFailureReason error);

    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e);

    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);

    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
}

/// <summary>The started store: its products, purchases and the confirmation of pending ones.</summary>
public interface IStoreController
{
    ProductCollection products { get; }

    void InitiatePurchase(Product product);

    void ConfirmPendingPurchase(Product product);
}

/// <summary>Platform extensions of the store (the Apple one restores purchases); none on this store.</summary>
public interface IExtensionProvider
{
    T? GetExtension<T>() where T : class;
}

/// <summary>The standard purchasing module (the device's own store).</summary>
public sealed class StandardPurchasingModule
{
    private static readonly StandardPurchasingModule Module = new();

    public static StandardPurchasingModule Instance() => Module;
}

/// <summary>The products a store initialisation asks for.</summary>
public sealed class ConfigurationBuilder
{
    private readonly List<ProductDefinition> products = new();

    private ConfigurationBuilder()
    {
    }

    public static ConfigurationBuilder Instance(StandardPurchasingModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        return new ConfigurationBuilder();
    }

    public IReadOnlyList<ProductDefinition> Products => products;

    public ConfigurationBuilder AddProduct(string id, ProductType type)
    {
        if (!string.IsNullOrEmpty(id) && products.All(p => p.id != id))
            products.Add(new ProductDefinition(id, type));
        return this;
    }
}

/// <summary>What the store's confirmation sheet shows.</summary>
public sealed record StorePurchasePrompt(string ProductId, string Title, string Price);

/// <summary>The player's answer on the confirmation sheet; Fail is the store's own failure (a declined payment).</summary>
public enum StoreDialogAnswer
{
    Buy = 0,
    Cancel = 1,
    Fail = 2,
}

/// <summary>The store's confirmation sheet; tests answer it themselves.</summary>
public interface IStoreDialogs
{
    void Confirm(StorePurchasePrompt prompt, Action<StoreDialogAnswer> answer);
}
