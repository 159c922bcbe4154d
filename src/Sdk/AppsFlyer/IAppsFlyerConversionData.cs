namespace Sdk.AppsFlyer;

/// <summary>The receiver of AppsFlyer's attribution answers, given at initialisation; answers come on the main thread.</summary>
public interface IAppsFlyerConversionData
{
    void OnConversionDataSuccess(string conversionData);

    void OnConversionDataFail(string error);

    void OnAppOpenAttribution(string attributionData);

    void OnAppOpenAttributionFailure(string error);
}
