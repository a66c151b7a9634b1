using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Platform.Http;

namespace Platform.Store;

/// <summary>
/// The client of the device store: initialisation with the products the game sells (their availability and price
/// from the store), purchases through the store's confirmation sheet, and the delivery of each purchase to the
/// listener, which answers Complete (the store consumes it) or Pending (the store keeps it until
/// <see cref="ConfirmPendingPurchase"/>). Every purchase not consumed yet is delivered again at each initialisation,
/// so a purchase the game had not finished with when it stopped reaches it again. The device's store account is a
/// random token the store hands out on first use, kept in the device preferences and never logged.
/// Callbacks arrive on the main thread in a later frame.
/// </summary>
public sealed class StorePurchasing : IStoreController, IExtensionProvider
{
    public const string AccountPreferenceKey = "store_account";
    public static readonly Uri DefaultBaseUrl = new("http://127.0.0.1:27800/");

    private IStoreListener? listener;
    private ProductCollection catalogue = new(Array.Empty<Product>());
    private bool initializing;
    private bool purchaseRunning;

    public StorePurchasing(Uri? baseUrl = null, IStoreDialogs? dialogs = null)
    {
        BaseUrl = baseUrl ?? DefaultBaseUrl;
        Dialogs = dialogs ?? new StoreDialogs();
    }

    /// <summary>The store the game uses; the desktop program points it at the service host it started or joined.</summary>
    public static StorePurchasing Default { get; set; } = new();

    /// <summary>Starts <see cref="Default"/> for the listener with the builder's products.</summary>
    public static void Initialize(IStoreListener listener, ConfigurationBuilder builder) => Default.Start(listener, builder);

    public Uri BaseUrl { get; set; }

    public IStoreDialogs Dialogs { get; set; }

    public float RequestTimeoutSeconds { get; set; } = 15f;

    public ProductCollection products => catalogue;

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Asks the store for the builder's products; the listener hears OnInitialized (then every unconsumed purchase)
    /// or OnInitializeFailed. A call while one runs is ignored.
    /// </summary>
    public void Start(IStoreListener storeListener, ConfigurationBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(storeListener);
        ArgumentNullException.ThrowIfNull(builder);
        if (initializing)
            return;
        initializing = true;
        listener = storeListener;
        var definitions = builder.Products.ToList();
        WithAccount(token =>
        {
            var ids = new JsonArray(definitions.Select(d => (JsonNode?)d.id).ToArray());
            Call("products", new JsonObject { ["token"] = token, ["ids"] = ids }, reply =>
            {
                var list = new List<Product>();
                foreach (var definition in definitions)
                {
                    var row = (reply["products"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(p => Text(p["id"]) == definition.id);
                    var price = row?["price"] is JsonValue v && v.TryGetValue<decimal>(out var amount) ? amount : 0m;
                    var available = row?["available"] is JsonValue a && a.TryGetValue<bool>(out var yes) && yes;
                    list.Add(new Product(definition, new ProductMetadata(price, Text(row?["title"]) ?? definition.id), available));
                }
                catalogue = new ProductCollection(list);
                initializing = false;
                if (list.Count > 0 && list.All(p => !p.availableToPurchase))
                {
                    storeListener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
                    return;
                }
                IsInitialized = true;
                storeListener.OnInitialized(this, this);
                DeliverUnconsumed(token);
            }, _ => Failed(storeListener));
        }, () => Failed(storeListener));
    }

    private void Failed(IStoreListener storeListener)
    {
        initializing = false;
        storeListener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
    }

    /// <summary>Raised when the player pressed Buy on the confirmation sheet, before the order goes to the store.</summary>
    public event Action<Product>? PurchaseConfirmed;

    /// <summary>Opens the store's confirmation sheet; Buy orders the product and delivers it to the listener.</summary>
    public void InitiatePurchase(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var storeListener = listener;
        if (!IsInitialized || storeListener == null)
            return;
        if (purchaseRunning)
        {
            Runtime.Post(() => storeListener.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending));
            return;
        }
        if (!product.availableToPurchase)
        {
            Runtime.Post(() => storeListener.OnPurchaseFailed(product, PurchaseFailureReason.ProductUnavailable));
            return;
        }
        purchaseRunning = true;
        Dialogs.Confirm(new StorePurchasePrompt(product.definition.id, product.metadata.localizedTitle, product.metadata.localizedPriceString), answer =>
        {
            if (answer != StoreDialogAnswer.Buy)
            {
                purchaseRunning = false;
                storeListener.OnPurchaseFailed(product, answer == StoreDialogAnswer.Cancel ? PurchaseFailureReason.UserCancelled : PurchaseFailureReason.PaymentDeclined);
                return;
            }
            PurchaseConfirmed?.Invoke(product);
            WithAccount(token => Call("purchases", new JsonObject { ["token"] = token, ["productId"] = product.definition.id }, reply =>
            {
                purchaseRunning = false;
                var receipt = Text(reply["receipt"]);
                if (receipt == null)
                {
                    storeListener.OnPurchaseFailed(product, PurchaseFailureReason.Unknown);
                    return;
                }
                Deliver(storeListener, token, product, receipt);
            }, code =>
            {
                purchaseRunning = false;
                storeListener.OnPurchaseFailed(product, code switch
                {
                    "ExistingPurchasePending" => PurchaseFailureReason.ExistingPurchasePending,
                    "ProductUnavailable" => PurchaseFailureReason.ProductUnavailable,
                    _ => PurchaseFailureReason.Unknown,
                });
            }), () =>
            {
                purchaseRunning = false;
                storeListener.OnPurchaseFailed(product, PurchaseFailureReason.PurchasingUnavailable);
            });
        });
    }

    /// <summary>The game is done with a purchase it answered Pending: the store consumes it.</summary>
    public void ConfirmPendingPurchase(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var order = product.transactionID;
        if (string.IsNullOrEmpty(order))
            return;
        Consume(order);
    }

    public T? GetExtension<T>() where T : class => null;

    private void Deliver(IStoreListener storeListener, string token, Product product, string receipt)
    {
        product.receipt = receipt;
        product.transactionID = TransactionOf(receipt);
        var result = storeListener.ProcessPurchase(new PurchaseEventArgs(product));
        if (result == PurchaseProcessingResult.Complete && product.transactionID != null)
            Consume(product.transactionID, token);
    }

    private void DeliverUnconsumed(string token)
    {
        var storeListener = listener;
        Call("unconsumed", new JsonObject { ["token"] = token }, reply =>
        {
            foreach (var entry in (reply["receipts"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>())
            {
                var id = Text(entry["productId"]);
                var receipt = Text(entry["receipt"]);
                if (id == null || receipt == null || storeListener == null)
                    continue;
                // A purchase of a product the game no longer lists is still the player's: it is delivered all the same.
                var product = catalogue.WithID(id) is { } known
                    ? new Product(known.definition, known.metadata, known.availableToPurchase)
                    : new Product(new ProductDefinition(id, ProductType.Consumable), new ProductMetadata(0m, id), false);
                Deliver(storeListener, token, product, receipt);
            }
        }, _ => Debug.LogWarning("[Store] the store's unconsumed purchases did not arrive; they come at the next initialisation"));
    }

    private void Consume(string order, string? token = null)
    {
        WithAccount(account => Call("consume", new JsonObject { ["token"] = account, ["transactionId"] = order }, _ => { },
            code => Debug.LogWarning("[Store] a purchase was not consumed (" + code + "); the store delivers it again at the next initialisation")),
            () => Debug.LogWarning("[Store] a purchase was not consumed; the store delivers it again at the next initialisation"), token);
    }

    private static string? TransactionOf(string receipt)
    {
        try
        {
            return JsonNode.Parse(receipt) is JsonObject o ? Text(o["TransactionID"]) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The device's store account, made on first use.</summary>
    private void WithAccount(Action<string> then, Action failed, string? known = null)
    {
        var token = known ?? PlayerPrefs.GetString(AccountPreferenceKey, "");
        if (token.Length > 0)
        {
            then(token);
            return;
        }
        Call("accounts", new JsonObject(), reply =>
        {
            var fresh = Text(reply["token"]);
            if (string.IsNullOrEmpty(fresh))
            {
                failed();
                return;
            }
            PlayerPrefs.SetString(AccountPreferenceKey, fresh);
            PlayerPrefs.Save();
            then(fresh);
        }, _ => failed());
    }

    /// <summary>One call; the failure gets the store's error code, or "" when no reply arrived.</summary>
    private void Call(string call, JsonObject body, Action<JsonObject> ok, Action<string> failed)
    {
        var url = new Uri(BaseUrl, "store/" + call).ToString();
        var http = HttpRequest.Post(url, Encoding.UTF8.GetBytes(body.ToJsonString()), "application/json", null, RequestTimeoutSeconds);
        http.Completed += done =>
        {
            JsonObject? reply = null;
            try
            {
                reply = done.StatusCode != 0 && done.Bytes.Length > 0 ? JsonNode.Parse(done.Text) as JsonObject : null;
            }
            catch (JsonException)
            {
                reply = null;
            }
            if (done.StatusCode == 200 && reply != null && reply["error"] == null)
            {
                ok(reply);
                return;
            }
            var code = Text((reply?["error"] as JsonObject)?["code"]) ?? "";
            // The store forgot this device (a new store): the next call makes a new account.
            if (code == "BadToken")
                PlayerPrefs.DeleteKey(AccountPreferenceKey);
            failed(code);
        };
    }

    private static string? Text(JsonNode? node) => node is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    /// <summary>Forgets the listener and the products (a fresh run in tests).</summary>
    public void Reset()
    {
        listener = null;
        catalogue = new ProductCollection(Array.Empty<Product>());
        initializing = false;
        purchaseRunning = false;
        IsInitialized = false;
        PurchaseConfirmed = null;
    }
}
