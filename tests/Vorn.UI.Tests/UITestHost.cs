using System.Text;
using Vorn.Engine;

namespace Vorn.UI.Tests;

/// <summary>A headless world with fixture packages and a resource callback that serves named assets.</summary>
internal sealed class UITestHost : IDisposable
{
    public UITestHost()
    {
        Host = new HeadlessHost();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public UIContext UI => UIContext.For(Host.World);

    /// <summary>Assets the callback serves, by asset path (file name + extension).</summary>
    public Dictionary<string, object> Assets { get; } = new(StringComparer.Ordinal);

    /// <summary>Asset paths asked for, in order.</summary>
    public List<string> Requests { get; } = [];

    /// <summary>When true the callback tells the package the host keeps the asset.</summary>
    public bool HostOwnsAssets { get; set; }

    public static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", name));

    public object? Load(string fileName, string extension, UIResourceType type, ref DestroyMethod destroyMethod)
    {
        var path = fileName + extension;
        Requests.Add(path);
        if (HostOwnsAssets)
            destroyMethod = DestroyMethod.None;
        return Assets.GetValueOrDefault(path);
    }

    public UIPackage AddFixture(string name, string prefix) => UIPackage.AddPackage(Fixture(name), prefix, Load);

    public UIPackage AddBoot() => AddFixture("boot_fui.json", "UI/Boot");

    public UIPackage AddCommon() => AddFixture("common_fui.json", "UI/Common");

    public UIPackage AddShop() => AddFixture("shop_fui.json", "UI/Shop");

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Clicks (press and release) at a screen point over two frames.</summary>
    public void Click(float x, float y)
    {
        Host.Backend.Input.Queue(i =>
        {
            i.MousePosition = new(x, y);
            i.SetButton(MouseButton.Left, true);
        });
        Host.Backend.Input.Queue(i => i.SetButton(MouseButton.Left, false));
        Host.Step(2);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>An asset that records its disposal.</summary>
internal sealed class FakeTexture : IDisposable
{
    public bool Disposed { get; private set; }

    public void Dispose() => Disposed = true;
}
