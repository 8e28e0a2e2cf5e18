using Switchback.Engine;

namespace Switchback.Game.Ads;

/// <summary>
/// The running game's advertising: its settings, the platform the controller talks to (the
/// house ad service unless one is installed) and the hand-off queue, drained at the start of
/// every frame so callbacks reach the game on the main thread before its updates.
/// </summary>
public sealed class AdsModule : IEngineModule, IDisposable
{
    private readonly EngineContext _context;
    private IAdPlatform? _platform;
    private AdsSettings _settings = new();
    private IHouseAdCards? _cards;

    public AdsModule(EngineContext context) => _context = context;

    // After the input poll and the UI events, so Esc and clicks on the card are this frame's.
    public int Order => -800;

    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Where the house service waits out its latency; set before the first load.</summary>
    public IAdWorker Worker { get; set; } = new ThreadPoolAdWorker();

    public AdsSettings Settings
    {
        get => _settings;
        set
        {
            _settings = value ?? throw new ArgumentNullException(nameof(value));
            House?.Settings = value;
        }
    }

    public IHouseAdCards? Cards
    {
        get => _cards;
        set
        {
            _cards = value;
            House?.Cards = value;
        }
    }

    public IAdPlatform Platform
    {
        get => _platform ??= new HouseAdService(_settings, MainThread, Worker) { Cards = _cards };
        set => _platform = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The house service, when it is the platform in use.</summary>
    public HouseAdService? House => _platform as HouseAdService;

    public void OnFrameBegin()
    {
        MainThread.Drain();
        House?.Tick(_context.Time.UnscaledDeltaTime);
    }

    public void Dispose()
    {
        MainThread.Close();
        (Worker as IDisposable)?.Dispose();
    }
}
