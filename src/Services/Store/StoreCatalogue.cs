using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;

namespace Services.Store;

/// <summary>One product the device store sells: its store id, its price in US dollars and the title its sheet shows.</summary>
public sealed record StoreProduct(string Id, decimal Price, string Name);

/// <summary>
/// The products of the published shop table ("TSV/shop.txt" under the content tables folder: a title line, then
/// the header, then one product per line), by their Android product id. Rows without an id or with a price that
/// does not read are left out; the table is read once.
/// </summary>
public sealed class StoreCatalogue
{
    private readonly Dictionary<string, StoreProduct> products = new(StringComparer.Ordinal);

    public StoreCatalogue(string tablesDirectory)
    {
        var path = Path.Combine(tablesDirectory, "TSV", "shop.txt");
        if (File.Exists(path))
            Read(File.ReadAllLines(path));
    }

    public StoreCatalogue(IEnumerable<StoreProduct> products)
    {
        foreach (var product in products)
            this.products[product.Id] = product;
    }

    public IReadOnlyCollection<StoreProduct> Products => products.Values;

    public StoreProduct? Find(string id) => products.TryGetValue(id, out var product) ? product : null;

    private static string? Cell(string[] cells, int index) => index >= 0 && index < cells.Length ? cells[index].Trim() : null;

    /// <summary>What the store's sheet calls the product: "120 000 chips", "60 gold".</summary>
    private static string? Title(string? type, string? amount)
    {
        if (!long.TryParse(amount, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) || count <= 0)
            return null;
        var text = count.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ');
        return type == "hard" ? text + " gold" : text + " chips";
    }

    private void Read(string[] lines)
    {
        if (lines.Length < 2)
            return;
        var header = lines[1].Split('\t');
        int sku = Array.IndexOf(header, "sku_android"), price = Array.IndexOf(header, "default_price"), type = Array.IndexOf(header, "type"), amount = Array.IndexOf(header, "value");
        if (sku < 0 || price < 0)
            return;
        for (var i = 2; i < lines.Length; i++)
        {
            var cells = lines[i].Split('\t');
            if (cells.Length <= Math.Max(sku, price) || cells[sku].Trim().Length == 0)
                continue;
            if (!decimal.TryParse(cells[price].Trim(), NumberStyles.Number, CultureInfo.InvariantCulture, out var value) || value < 0)
                continue;
            var id = cells[sku].Trim();
            products[id] = new StoreProduct(id, value, Title(Cell(cells, type), Cell(cells, amount)) ?? id);
        }
    }
}
