using Engine;
using Engine.Scene;
using Plinthar.Core;
using Sdk.AppsFlyer;

namespace Plinthar.Service.Services.AppsFlyer;

/// <summary>
/// The scene component AppsFlyer reports its attribution results to. Its only lasting effect: the conversion data,
/// kept in the AppsFlyer adapter for the other tracking adapters.
/// </summary>
public class AppsFlyerReceiver : Component, IAppsFlyerConversionData
{
    /// <summary>Makes the receiver on an object of its own that outlives scene changes.</summary>
    public static AppsFlyerReceiver Create()
    {
        var obj = new SceneObject(nameof(AppsFlyerReceiver));
        EngineRuntime.Current.Scene.MarkPersistent(obj);
        return obj.AddComponent<AppsFlyerReceiver>();
    }

    public void onConversionDataSuccess(string conversionData)
    {
        UtilsLog.E("AppsFlyer[Tag Tobrey] ConversionData is " + conversionData);
        var adapter = ServiceHub.Instance.ServiceAppsFlyer;
        if (!string.IsNullOrEmpty(conversionData) && adapter is not null)
        {
            adapter._conversionData = conversionData;
        }
    }

    public void onConversionDataFail(string error) => UtilsLog.E("AppsFlyer[Tag Tobrey] didReceiveConversionDataWithError is " + error);

    public void onAppOpenAttribution(string attributionData)
    {
    }

    public void onAppOpenAttributionFailure(string error)
    {
    }

    void IAppsFlyerConversionData.OnConversionDataSuccess(string conversionData) => onConversionDataSuccess(conversionData);

    void IAppsFlyerConversionData.OnConversionDataFail(string error) => onConversionDataFail(error);

    void IAppsFlyerConversionData.OnAppOpenAttribution(string attributionData) => onAppOpenAttribution(attributionData);

    void IAppsFlyerConversionData.OnAppOpenAttributionFailure(string error) => onAppOpenAttributionFailure(error);
}
