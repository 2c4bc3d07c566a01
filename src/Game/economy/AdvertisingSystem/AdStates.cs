/*
 * Holds the load state that AdsMain keeps for each kind of advert.
 */
namespace AdvertisingSystem;

public enum AdStates
{
    AdNotLoaded = 0,
    AdIsLoading = 1,
    AdIsReady = 2,
}
