using Lanesplit.Engine;
using Lanesplit.Ride.World;

namespace Lanesplit.Ride.Props;

/// <summary>
/// Lays rows of gold-coin batches along a stretch of road: <see cref="_areaLength"/> ÷
/// <see cref="_batchLength"/> batches made once, then each time the spawner is enabled (and each
/// time its patch comes round again) every batch goes to a random x of <see cref="possibleXValues"/>,
/// one batch length after the one before, starting at the spawner and running along its forward
/// axis; a random half of them, up to <see cref="goldCoinsPercentage"/>, are shown.
/// </summary>
public sealed class PickupObjectsSpawner : Component, IReusableProp, IAnimatedObject
{
    public bool spawnGoldCoins = true;
    public Prefab? goldCoinsBatch;
    public GameObject[] _batches = Array.Empty<GameObject>();
    public float _areaLength = 260f;
    public float _batchLength = 25f;
    public int _numberOfPossibleBatches;
    public int[] possibleXValues = Array.Empty<int>();
    /// <summary>The running total of shown batches (it grows by the number of batches per shown
    /// batch) must stay below this for another batch to show.</summary>
    public int goldCoinsPercentage;

    private bool making, layWhenMade;

    protected override void Awake()
    {
        if (!(_batchLength > 0f) || !(_areaLength >= 0f))
        {
            Log.Warn($"PickupObjectsSpawner '{Name}': area {_areaLength} m and batch {_batchLength} m lay no batches");
            _numberOfPossibleBatches = 0;
        }
        else _numberOfPossibleBatches = (int)(_areaLength / _batchLength);
        if (goldCoinsBatch is null)
        {
            if (_numberOfPossibleBatches > 0) Log.Warn($"PickupObjectsSpawner '{Name}': no coin batch template; no coins laid");
            _numberOfPossibleBatches = 0;
        }
        // Made into a list of its own first: making a batch can wake this spawner's other callbacks
        // (its enabling among them) before the last batch exists.
        making = true;
        var made = new GameObject[_numberOfPossibleBatches];
        for (int i = 0; i < made.Length; i++) made[i] = goldCoinsBatch!.Instantiate(Transform);
        _batches = made;
        making = false;
        if (layWhenMade && spawnGoldCoins) SpawnGoldCoins();
        layWhenMade = false;
    }

    protected override void OnEnable()
    {
        if (making) { layWhenMade = true; return; }
        if (spawnGoldCoins) SpawnGoldCoins();
    }

    protected override void Start() => PatchReuseWatcher.For(this);

    /// <summary>Lays the batches out again and draws which of them show.</summary>
    public void SpawnGoldCoins()
    {
        if (possibleXValues.Length == 0 && _batches.Length > 0)
            Log.Warn($"PickupObjectsSpawner '{Name}': no x positions to choose from; the batches run down the middle");
        // The batches are the spawner's children: laid in its frame they follow its patch wherever
        // the road puts it.
        float z = 0f;
        for (int i = 0; i < _batches.Length; i++)
        {
            var t = _batches[i].Transform;
            float x = possibleXValues.Length > 0 ? possibleXValues[Rng.Range(0, possibleXValues.Length)] : 0f;
            if (i > 0) z += _batchLength;
            t.LocalPosition = new Vector3(x, t.LocalPosition.Y, z);
        }
        int total = 0;
        for (int i = 0; i < _batches.Length; i++)
        {
            bool show = Rng.Range(0, 2) == 1 && total < goldCoinsPercentage;
            if (show) total += _numberOfPossibleBatches;
            _batches[i].SetActive(show);
        }
    }

    public void ResetForReuse()
    {
        if (spawnGoldCoins) SpawnGoldCoins();
    }
}
