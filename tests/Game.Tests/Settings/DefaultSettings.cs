namespace Tabletop.Game.Tests.Settings;

static class DefaultSettings
{
    /// <summary>Every setting at its default in a store of the test's own, whatever an earlier test left in the
    /// profile's store.</summary>
    public static void Use()
    {
        Store.Use(KeyValueStore.InMemory());
        GameSettings.Load();
    }
}
