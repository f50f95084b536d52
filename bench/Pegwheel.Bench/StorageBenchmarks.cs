/*
 * Times saving and loading of one large set of wheels, in memory and on disk, each against a bare
 * XmlSerializer as the baseline of its category. Setup builds the container, its serialized bytes
 * and a save file in a temporary folder; the benchmarks then work from these, and Cleanup deletes
 * the folder. The disk pair for the wheel goes through the static Wheel.SelectionC, so Setup must
 * have run and the save benchmark sets that field itself.
 */
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Rendering;
using Pegwheel.Engine.Scenes;
using Pegwheel.wheel;

namespace Pegwheel.Bench;

/// <summary>
/// Saving and loading 1000 wheels of 20 choices: the app's store against a bare serializer on the
/// same container and the same encoding (goal: at most 1.2 times the bare figure). "Memory" compares
/// the format work alone; "Disk" the whole of <see cref="Wheel.WriteSelections"/> and
/// <see cref="Wheel.ReadSelections"/> (atomic replace with a flush to disk, logging) against a bare
/// serializer writing straight into the file, which is what crash safety costs.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class StorageBenchmarks
{
    SelectionContainer container_ = new();
    byte[] file_ = [];
    XmlSerializer raw_ = null!;
    string dir_ = "";
    string rawPath_ = "";
    Wheel wheel_ = null!;

    /// <summary>1000 wheels × 20 choices with names, weights, colours and some icons.</summary>
    public static SelectionContainer BigContainer(int wheels = 1000, int choices = 20, int seed = 1)
    {
        // The fixed seed makes the same weights and colours on each call, so runs compare like
        // with like.
        var random = new Random(seed);
        var c = new SelectionContainer { Prize = "And the winner is", LastSet = wheels / 2, LastTheme = 1 };
        for (var k = 0; k < wheels; k++)
        {
            var set = new SelectionSet();
            for (var i = 0; i < choices; i++)
            {
                // Next(6) excludes 6, so weights run from 1 to 6.
                set.Selections.Add(new Selection(1 + random.Next(6), $"Choice {k}.{i} café", new ColorRGBA(random.NextSingle(), random.NextSingle(), random.NextSingle()))
                {
                    // With 20 choices, numbers 0, 5, 10 and 15 get the star: four icons a wheel.
                    _icon = i % 5 == 0 ? "star" : "none",
                });
            }
            c.SelectionSets.Add(set);
        }
        return c;
    }

    static XmlWriterSettings RawSettings() => new() { Encoding = Encoding.Unicode, Indent = true };

    [GlobalSetup]
    public void Setup()
    {
        container_ = BigContainer();
        raw_ = new XmlSerializer(typeof(SelectionContainer));
        // Both in-memory load benchmarks parse these same bytes, so only the parsing differs.
        file_ = SelectionStore.Serialize(container_);
        dir_ = Path.Combine(Path.GetTempPath(), "pegwheel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir_);
        rawPath_ = Path.Combine(dir_, "raw.xml");
        var scene = new Scene(new SceneServices { Files = new DataFolder(dir_, new MainThreadQueue()) });
        wheel_ = scene.CreateObject("Wheel").AddComponent<Wheel>();
        Wheel.SelectionC = container_;
        // Leaves a save file on disk for the load benchmarks, which otherwise would depend on a
        // save benchmark having run first.
        wheel_.WriteSelections();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir_, recursive: true);

    [Benchmark(Baseline = true), BenchmarkCategory("Save", "Memory")]
    public long Save_RawSerializer()
    {
        using var stream = new MemoryStream(64 * 1024);
        // The inner using disposes the writer, which flushes its buffer into the stream before the
        // length is taken.
        using (var writer = XmlWriter.Create(stream, RawSettings()))
            raw_.Serialize(writer, container_);
        // ToArray copies the result into an array of its own, so the baseline too pays for a
        // finished byte array, as the store's Serialize returns.
        return stream.ToArray().Length;
    }

    [Benchmark, BenchmarkCategory("Save", "Memory")]
    public long Save_Store()
    {
        SelectionStore.DropInvalidCharacters(container_, _ => { });
        return SelectionStore.Serialize(container_).Length;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Load", "Memory")]
    public int Load_RawSerializer() =>
        ((SelectionContainer)raw_.Deserialize(new MemoryStream(file_))!).SelectionSets.Count;

    [Benchmark, BenchmarkCategory("Load", "Memory")]
    public int Load_Store() => SelectionStore.Parse(file_).SelectionSets.Count;

    [Benchmark(Baseline = true), BenchmarkCategory("Save", "Disk")]
    public long SaveFile_RawSerializer()
    {
        // Create truncates the previous iteration's file, so the length returned is that of one
        // document.
        using var stream = File.Create(rawPath_);
        using (var writer = XmlWriter.Create(stream, RawSettings()))
            raw_.Serialize(writer, container_);
        return stream.Length;
    }

    [Benchmark, BenchmarkCategory("Save", "Disk")]
    public bool SaveFile_WriteSelections()
    {
        // Loading works through the same static field, so it is pointed back at the container
        // built in Setup before each save.
        Wheel.SelectionC = container_;
        return wheel_.WriteSelections();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Load", "Disk")]
    public int LoadFile_RawSerializer()
    {
        // Opens the file the wheel itself saved, not raw.xml, so both disk loads read the same
        // content.
        using var stream = File.OpenRead(wheel_.SaveFilePath);
        return ((SelectionContainer)raw_.Deserialize(stream)!).SelectionSets.Count;
    }

    [Benchmark, BenchmarkCategory("Load", "Disk")]
    public int LoadFile_ReadSelections()
    {
        wheel_.ReadSelections();
        return Wheel.SelectionC.SelectionSets.Count;
    }
}
