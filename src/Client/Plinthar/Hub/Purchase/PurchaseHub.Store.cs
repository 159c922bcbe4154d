using Engine.Diagnostics;
using Plinthar.Core;
using Plinthar.Events;
using Sdk;
using Sdk.Store;

namespace Plinthar.Hub.Purchase;

// the store connection: the catalogue, the initialisation and its retry, and the queries of the scripts
public partial class PurchaseHub
{
    /// <summary>Sets the product lists (a missing list keeps the one held) and connects to the store; nothing once it is ready.</summary>
    public void Init(List<string>? consumableProductIdList, List<string>? nonConsumableProductIdList, List<string>? subProductIdList)
    {
        if (IsInitialized())
        {
            return;
        }
        Replace(_consumableProductIdList, consumableProductIdList);
        Replace(_nonConsumableProductIdList, nonConsumableProductIdList);
        Replace(_subProductIdList, subProductIdList);
        InitPrivate();
    }

    /// <summary>Asks the store to initialise with the catalogue of the three lists, unless it is ready or already initialising.</summary>
    public void InitPrivate()
    {
        if (_isInitializing || IsInitialized())
        {
            return;
        }
        var catalogue = new List<ProductDefinition>(_consumableProductIdList.Count + _nonConsumableProductIdList.Count + _subProductIdList.Count);
        foreach (var id in _consumableProductIdList)
        {
            catalogue.Add(new ProductDefinition(id, ProductType.Consumable));
        }
        foreach (var id in _nonConsumableProductIdList)
        {
            catalogue.Add(new ProductDefinition(id, ProductType.NonConsumable));
        }
        foreach (var id in _subProductIdList)
        {
            catalogue.Add(new ProductDefinition(id, ProductType.Subscription));
        }
        _isInitializing = true;
        try
        {
            StoreService.Instance.Initialize(this, catalogue);
        }
        catch (SdkStandInException ex)
        {
            // the store did not take the request: nothing is in flight, so the retry may try again
            _isInitializing = false;
            EngineLog.Warning(TAG + " the store refused to initialise: " + ex.Message);
        }
    }

    /// <summary>The 5-second retry: connects when the store is not ready and the network is reachable.</summary>
    public void TryToConnectStore(float dt)
    {
        if (!IsInitialized() && UtilsNet.IsNetworkAvailable())
        {
            UtilsLog.L("[PurchaseHub]每5秒尝试重连内购商店");
            InitPrivate();
        }
    }

    public void OnInitialized(StoreController controller, StoreExtensions extensions)
    {
        UtilsLog.L("[PurchaseHub]初始化成功");
        _storeController = controller;
        _extensionProvider = extensions;
        _isInitializing = false;
        hasFetchedStorePrice = true;
        _historyExt = extensions.GetTransactionHistoryExtensions();
        InitProductInfos();
        UtilsEvent.Send(new EventIAPInitialized());
    }

    public void InitProductInfos()
    {
        _allProducts = _storeController?.products.all;
        if (_allProducts is null)
        {
            return;
        }
        for (int i = 0; i < _allProducts.Length; i++)
        {
            if (_allProducts[i].HasMetadata)
            {
                LogProduct(_allProducts[i], i);
            }
        }
    }

    public void LogProduct(StoreProduct product, int index)
    {
        if (_nonConsumableProductIdList.Contains(product.ProductId))
        {
            LogProductLine("{0}不可消费商品可用{1} : {2}|{3}|{4}|是否已购买:{5}|{6}|{7}|{8}", product, index);
        }
        if (_consumableProductIdList.Contains(product.ProductId))
        {
            LogProductLine("{0}可消费商品可用{1} : {2}|{3}|{4}|是否已购买:{5}|{6}|{7}|{8}", product, index);
        }
        if (_subProductIdList.Contains(product.ProductId))
        {
            LogProductLine("{0}订阅商品可用{1} : {2}|{3}|{4}|是否已购买:{5}|{6}|{7}|{8}", product, index);
        }
    }

    public void OnInitializeFailed(InitializationFailureReason error) => OnInitializeFailed(error, null);

    public void OnInitializeFailed(InitializationFailureReason error, string? message)
    {
        _isInitializing = false;
        string? reason = error switch
        {
            InitializationFailureReason.PurchasingUnavailable => "内购不可用！需要询问用户是否在设备设置中禁用了内购或未登录内购账号",
            InitializationFailureReason.NoProductsAvailable => "没有商品可用！开发者内购配置错误，请检查商品元数据配置",
            InitializationFailureReason.AppNotKnown => "App可能尚未上传到应用商店",
            _ => null,
        };
        if (reason is not null)
        {
            OnError(PurchaseStep.Init, reason, -1, null, string.Empty);
        }
    }

    /// <summary>Whether the store is ready: its controller and extensions are held.</summary>
    public bool IsInitialized() => _storeController is not null && _extensionProvider is not null;

    /// <summary>Every product of the last successful initialisation; null before the first.</summary>
    public StoreProduct[]? GetAllProductInfo() => _allProducts;

    /// <summary>Whether an initialisation is in flight.</summary>
    public bool IsInitializing => _isInitializing;

    /// <summary>The product ids of each kind, as the next catalogue would list them (copies).</summary>
    public (List<string> Consumable, List<string> NonConsumable, List<string> Subscription) ProductIdLists =>
        (new List<string>(_consumableProductIdList), new List<string>(_nonConsumableProductIdList), new List<string>(_subProductIdList));

    private static void Replace(List<string> held, List<string>? given)
    {
        if (given is null)
        {
            return;
        }
        held.Clear();
        held.AddRange(given);
    }

    private static void LogProductLine(string template, StoreProduct product, int index)
    {
        UtilsLog.L(template, TAG, index, product.LocalizedTitle, product.StoreSpecificId, product.ProductId, product.HasReceipt, product.LocalizedPriceString, product.LocalizedDescription, product.IsoCurrencyCode);
    }
}
