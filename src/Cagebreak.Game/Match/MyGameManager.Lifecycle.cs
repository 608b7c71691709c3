using System.Collections;
using System.Globalization;
using System.Numerics;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.Timing;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Match;

/// <summary>From the scene start to the end of the game timer.</summary>
public sealed partial class MyGameManager
{
    /// <summary>The start event's enemy slots when no human plays the enemy: no player number is ever either.</summary>
    public const int SinglePlayerFirst = 98348;
    public const int SinglePlayerSecond = 34344;

    /// <summary>An enemy slot of the start event that names nobody.</summary>
    public const int NoEnemy = 898;

    /// <summary>How often <see cref="GetSpawnPoint"/> draws before it settles for a point it knows lies inside.</summary>
    public const int MaxSpawnDraws = 1000;

    /// <summary>Every draw <see cref="GetSpawnPoint"/> made so far (the acceptance rate of a spawn shape).</summary>
    internal long SpawnPointDraws { get; private set; }

    protected override void Start()
    {
        World.Clock.TargetFrameRate = 60;
        World.Log.Enabled = false;
        startTimeRemaining = TimeToStart;

        CurPlayer = Network.Instantiate(PlayerPrefab, GetSpawnPoint(LobbySpawnPoint), Quaternion.Identity, 0, null);
        KeySpawnPoints = [.. WayPoints];

        if (Network.IsMasterClient)
        {
            PlaceKeys();
            PlaceItems();
            WriteStartTime();
        }
        else
        {
            ReadStartTime();
        }

        var ads = World.Ads();
        ads.AddListener(this);
        ads.Initialize(ads.Settings.MatchGameId, testMode: false);
    }

    void PlaceKeys()
    {
        foreach (var key in KeyTemplateNames)
        {
            if (RandomSpawnPoint(KeySpawnPoints) is not { } point)
            {
                World.Log.Error($"No way point left for {key}; the key is not placed");
                continue;
            }
            Network.InstantiateRoomObject(key, point.Position, Quaternion.Identity, 0, null);
        }
    }

    void PlaceItems()
    {
        foreach (var item in EscapeItem.All)
        {
            if (ChestManagers.Count == 0)
            {
                World.Log.Error($"No chest left for escape item {item.Number}; it is not placed");
                return;
            }
            var index = World.Random.Range(0, ChestManagers.Count);
            ChestManagers[index].SetItem(item.Number);
            ChestManagers.RemoveAt(index);
        }
    }

    void WriteStartTime()
    {
        startTime = (float)Network.Time;
        Network.CurrentRoom?.SetCustomProperties(new Dictionary<string, object?> { [StartTimeKey] = startTime });
    }

    void ReadStartTime()
    {
        // Without a stamp the wait is measured from now, should this client become master before the start.
        if (Network.CurrentRoom?.CustomProperties.GetValueOrDefault(StartTimeKey) is float stamp)
            startTime = stamp;
        else
            startTime = (float)Network.Time;
    }

    protected override void Update()
    {
        if (GameOver)
            return;

        if (!GameStarted)
        {
            if (!Network.IsMasterClient || Network.CurrentRoom is not { } room)
                return;
            if (room.PlayerCount == (int)maxPlayers)
            {
                startTimeRemaining = 0;
                GameStarted = true;
                StartSinglePlayer();
            }
            if (startTimeRemaining > 0)
            {
                startTimeRemaining = (float)(TimeToStart - (Network.Time - startTime));
            }
            else
            {
                startTimeRemaining = 0;
                GameStarted = true;
                room.IsOpen = false;
                room.IsVisible = false;
                StartSinglePlayer();
            }
        }

        if (CountdownRunning)
        {
            if (CountDownTime > 0)
            {
                CountDownTime -= World.Clock.DeltaTime;
                DisplayTime(CountDownTime);
            }
            else
            {
                BeginPlay();
            }
        }

        if (isGameRunning)
        {
            if (GameTime > 0)
            {
                GameTime -= World.Clock.DeltaTime;
                DisplayTime(GameTime);
            }
            else
            {
                GameTime = 0;
                EndGame(1);
                isGameRunning = false;
            }
        }
    }

    /// <summary>Raises the start event naming no human enemy: every human plays a survivor.</summary>
    public void StartSinglePlayer() =>
        Network.RaiseEvent(StartGameEventCode, new object?[] { SinglePlayerFirst, SinglePlayerSecond }, ReceiverGroup.All, reliable: true);

    void OnStartEvent(int first, int second)
    {
        usingAI = true;
        GameStarted = true;
        CountdownRunning = true;
        if (first != NoEnemy && !_enemyList.Contains(first))
            _enemyList.Add(first);
        if (second != NoEnemy && !_enemyList.Contains(second))
            _enemyList.Add(second);
    }

    void BeginPlay()
    {
        CountDownTime = 0;
        isGameRunning = true;
        CountdownRunning = false;

        if (FadeImage is not null)
        {
            FadeImage.Color = FadeImage.Color.WithAlpha(1);
            Invoke(nameof(ResetImage), 1f);
        }

        currentTeam = _enemyList.Contains(Network.LocalPlayer.Number) ? 1 : 0;

        if (CurPlayer is { IsDestroyed: false } lobbyAvatar)
            Network.Destroy(lobbyAvatar);
        CurPlayer = currentTeam == 1
            ? Network.Instantiate(EnemyPrefab, GetSpawnPoint(RandomCollider(EnemySpawnPoints)), Quaternion.Identity, 0, null)
            : Network.Instantiate(PlayerPrefab, GetSpawnPoint(RandomCollider(PlayerSpawnPoints)), Quaternion.Identity, 0, null);

        FillAi();
        _AudioSource?.Play();
    }

    /// <summary>Fades <see cref="FadeImage"/> to transparent over a second.</summary>
    public void ResetImage()
    {
        if (FadeImage is not null)
            StartRoutine(FadeOut(FadeImage, 1f));
    }

    static IEnumerator FadeOut(Image image, float seconds)
    {
        var from = image.Color.A;
        var elapsed = 0f;
        while (elapsed < seconds)
        {
            yield return Wait.NextFrame;
            elapsed += image.World.Clock.DeltaTime;
            image.Color = image.Color.WithAlpha(from * MathF.Max(0, 1 - (elapsed / seconds)));
        }
    }

    /// <summary>On the master client: AI survivors and AI enemies for the seats no human took.</summary>
    public void FillAi()
    {
        if (!Network.IsMasterClient || Network.CurrentRoom is not { } room)
            return;
        var humans = room.PlayerCount;
        var free = maxPlayers - humans;
        if (free <= 0)
            return;
        // Humans take survivor seats only; a fractional seat count still seats one more.
        var survivorsToAdd = SurvivormaxPlayers - humans;
        var enemiesToAdd = EnemymaxPlayers;
        for (var spawned = 0; spawned < survivorsToAdd; spawned++)
            Network.InstantiateRoomObject(PlayerAI, GetSpawnPoint(RandomCollider(PlayerSpawnPoints)), Quaternion.Identity, 0, null);
        for (var spawned = 0; spawned < enemiesToAdd; spawned++)
            Network.InstantiateRoomObject(EnemyAI, GetSpawnPoint(RandomCollider(EnemySpawnPoints)), Quaternion.Identity, 0, null);
    }

    /// <summary>
    /// A point drawn uniformly inside <paramref name="spawnPoint"/>: drawn in its bounds and drawn again while it
    /// lies outside. A shape that fills almost none of its bounds gets a bounded number of tries, then the point
    /// of the collider nearest the bounds' centre.
    /// </summary>
    public Vector3 GetSpawnPoint(Collider? spawnPoint)
    {
        if (spawnPoint is null || spawnPoint.IsDestroyed)
        {
            World.Log.Error("No spawn area to draw a point in; using the match controller's position");
            return Transform.Position;
        }
        var bounds = spawnPoint.Bounds;
        var min = bounds.Min;
        var max = bounds.Max;
        for (var draw = 0; draw < MaxSpawnDraws; draw++)
        {
            SpawnPointDraws++;
            var x = World.Random.Range(min.X, max.X);
            var y = World.Random.Range(min.Y, max.Y);
            var z = World.Random.Range(min.Z, max.Z);
            var point = new Vector3(x, y, z);
            if (spawnPoint.ClosestPoint(point) == point)
                return point;
        }
        World.Log.Error($"{spawnPoint.Name}: no point inside the spawn area after {MaxSpawnDraws} draws; using the point nearest its centre");
        return spawnPoint.ClosestPoint(bounds.Center);
    }

    /// <summary>A random collider of <paramref name="list"/> (left in it), or null for a missing or empty list.</summary>
    public Collider? RandomCollider(List<Collider>? list)
    {
        if (list is null || list.Count == 0)
            return null;
        return list[World.Random.Range(0, list.Count)];
    }

    /// <summary>A random point of <paramref name="list"/>, taken out of it; null for a missing or empty list.</summary>
    public Transform? RandomSpawnPoint(List<Transform>? list)
    {
        if (list is null || list.Count == 0)
            return null;
        var index = World.Random.Range(0, list.Count);
        var point = list[index];
        list.RemoveAt(index);
        return point;
    }

    /// <summary>Shows <paramref name="timeToDisplay"/> seconds as minutes and seconds, rounded up to the next whole second.</summary>
    public void DisplayTime(float timeToDisplay)
    {
        startTimer?.Text = FormatTime(timeToDisplay);
    }

    internal static string FormatTime(float timeToDisplay)
    {
        var u = timeToDisplay + 1;
        var minutes = (int)MathF.Floor(u / 60);
        var seconds = (int)MathF.Floor(u % 60);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, seconds);
    }
}
