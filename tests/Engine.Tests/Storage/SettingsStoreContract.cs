/*
 * Tests the rules every settings store must keep, written only against the abstract Store
 * property. A subclass supplies the store and inherits all the tests. Each test writes through
 * SetInt, SetFloat or Delete and reads back through GetInt and GetFloat. xUnit builds a new
 * instance of the class for each test case, so one case's keys are not seen by the next as long as
 * the subclass gives each instance its own store.
 */
using Gatebreaker.Engine.Storage;
using Gatebreaker.Reporting.Storage;

namespace Gatebreaker.Engine.Tests.Storage;

/// <summary>The contract every settings store keeps; each store runs it through a subclass.</summary>
public abstract class SettingsStoreContract
{
    protected abstract ISettingsStore Store { get; }

    [Fact]
    public void An_absent_key_reads_0_as_int_and_as_float()
    {
        Assert.Equal(0, Store.GetInt("never"));
        Assert.Equal(0f, Store.GetFloat("never"));
    }

    [Fact]
    public void A_key_reads_back_with_its_type_and_0_with_the_other()
    {
        Store.SetInt("coins", 42);
        Store.SetFloat("volume", 0.75f);

        // A key holds one value of one type: "coins" was written as an int, so GetFloat gives 0
        // and not 42 converted.
        Assert.Equal(42, Store.GetInt("coins"));
        Assert.Equal(0f, Store.GetFloat("coins"));
        Assert.Equal(0.75f, Store.GetFloat("volume"));
        Assert.Equal(0, Store.GetInt("volume"));
    }

    [Fact]
    public void Writing_the_other_type_replaces_the_value_and_its_type()
    {
        Store.SetInt("k", 7);
        Store.SetFloat("k", 2.5f);
        Assert.Equal(2.5f, Store.GetFloat("k"));
        Assert.Equal(0, Store.GetInt("k"));

        Store.SetInt("k", -3);
        Assert.Equal(-3, Store.GetInt("k"));
        Assert.Equal(0f, Store.GetFloat("k"));
    }

    [Fact]
    public void Delete_makes_a_key_absent_and_deleting_an_absent_key_does_nothing()
    {
        Store.SetInt("a", 1);
        Store.SetFloat("b", 1f);

        Store.Delete("a");
        Store.Delete("a");
        Store.Delete("missing");

        Assert.Equal(0, Store.GetInt("a"));
        Assert.Equal(1f, Store.GetFloat("b"));
    }

    [Theory]
    [InlineData("it's")]
    [InlineData("\"quoted\"")]
    [InlineData("x'); DROP TABLE settings; --")]
    [InlineData("x\" OR 1=1 --")]
    [InlineData("")]
    [InlineData("çãé 世界 \n\t")]
    public void Keys_are_stored_verbatim_whatever_they_contain(string key)
    {
        Store.SetInt(key, 5);
        Store.SetInt("neighbour", 9);

        Assert.Equal(5, Store.GetInt(key));
        // The key with one space added must stay absent, so a store that trims its keys fails
        // here.
        Assert.Equal(0, Store.GetInt(key + " "));
        Assert.Equal(9, Store.GetInt("neighbour"));
        Store.Delete(key);
        Assert.Equal(0, Store.GetInt(key));
        Assert.Equal(9, Store.GetInt("neighbour"));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Ints_keep_their_full_range(int value)
    {
        Store.SetInt("k", value);
        Assert.Equal(value, Store.GetInt("k"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.Epsilon)]
    [InlineData(-0f)]
    [InlineData(123456.789f)]
    public void Floats_read_back_bit_for_bit(float value)
    {
        Store.SetFloat("k", value);
        // Bits are compared because value equality takes -0f and 0f as the same number, so a lost
        // sign would pass.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Store.GetFloat("k")));
    }
}

public sealed class MemorySettingsStoreTests : SettingsStoreContract
{
    /// <summary>
    /// The initializer runs once per instance, so every read of Store within a test reaches the
    /// same memory.
    /// </summary>
    protected override ISettingsStore Store { get; } = new MemorySettingsStore();
}
