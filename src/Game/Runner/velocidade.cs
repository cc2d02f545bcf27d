#nullable disable
using System.Numerics;
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Reporting;
using Gatebreaker.Reporting.Outbox;

namespace Gatebreaker.Game.Runner;

/// <summary>
/// The runner: size, counter, speed, coins and the state of one level attempt. Its frame step,
/// contacts, commands and course results live in the partial files beside this one.
/// </summary>
public sealed partial class velocidade : Component
{
    public Animator levelcomplete;
    public Animator levelfailed;
    public Animator confete;
    public Animator martelo;
    public Animator batida;
    public int cores;
    public float Speed;
    public int ligado;
    public int level = 1;
    public int levels;
    public int levelss;
    public int libras = 1;
    public int clickkk;
    public float tamanho = 40;
    public float tamanhot;
    public float contador = 1;
    public float contadort;
    public SceneObject missil;
    public SceneObject playerr;
    public SceneObject display;
    public int nivel = 1;
    public int dindin;
    public int dinding;
    public int vlr = 200;
    public int vlrt;
    public int nivelverifica;
    public float altura;
    public int mudarcam;
    public int mundo;
    public int paredesdistruidas;
    public int record;
    public int gamerover;
    public int passou;
    public int onoff = BuyAffordable;
    public Animator mais;
    public Animator menos;
    public Animator vezes;
    public Animator finaliza;
    public Animator perdeu;
    public Animator dados;
    public Animator fader;
    public SceneObject inicicc;
    public SceneObject comprprp;
    public SceneObject comprprpR;
    public SceneObject btn1;
    public SceneObject btn2;
    public int newrecord;
    public AudioSource audioSource1;
    public AudioSource audioSource2;
    public AudioSource audioSource3;
    public Animator botcpm;
    public Animator expllp;
    public Animator vluz;
    public int vlz;
    public Animator btt;
    private bool leftmove;
    private bool rightmove;
    public float click = 1;
    public float clickdois = 1;
    public float z;
    public float rota = 5;
    public Animator missiil;
    public float xxxx;
    public float gggg;

    protected override void OnStart()
    {
        var store = World.Store;
        record = store.GetInt(StoredKeys.BestWalls);
        mundo = World.Random.Range(1, 5);
        nivelverifica = store.GetInt(StoredKeys.RunnerLevel);
        dindin = store.GetInt(StoredKeys.RunnerCoins);
        vlrt = store.GetInt(StoredKeys.SizePrice);
        tamanhot = store.GetFloat(StoredKeys.BoughtSize);
        contadort = store.GetFloat(StoredKeys.BoughtCounter);
        if (tamanhot > 0) tamanho = store.GetFloat(StoredKeys.BoughtSize);
        if (contadort > 0) contador = store.GetFloat(StoredKeys.BoughtCounter);
        if (vlrt > 0) vlr = store.GetInt(StoredKeys.SizePrice);
        if (nivelverifica > 0)
        {
            nivel = store.GetInt(StoredKeys.RunnerLevel);
            Report(ProgressionStatus.Start, nivel);
        }
        // A negative stored level matches neither branch and reports nothing.
        if (nivelverifica == 0) Report(ProgressionStatus.Start, 1);

        var spawn = RunnerWorlds.Get(mundo).Spawn;
        // A teleport: nothing between the scene's place and the spawn is met.
        Object.Position = spawn;
        StoreRespawn(spawn);
    }

    // The runner's own sends are the runner's also where a course level's result switches it on;
    // the course results it sends are the course's.
    private void Report(ProgressionStatus status, int levelNumber, string mode = OutboxEvent.RunnerMode) =>
        World.Analytics.SendProgression(status, RunnerEvents.World1, RunnerEvents.LevelPrefix + levelNumber, mode);

    private void StoreRespawn(Vector3 point) => RespawnPoint.Store(World.Store, point);
}
