using Marlow.Engine;

// Writes ever-growing preferences to the file named by the first argument until killed.
// Each step sets "step" last, so a reader can check that every other key matches it. "ready" comes
// after the first whole step, so a writer killed at any moment after it has left a file to check.
var store = new PreferenceStore(args[0]);
for (var i = 1; ; i++)
{
    store.SetString("payload", new string('x', 2000 + i % 5000));
    store.SetInt("count", i);
    store.SetFloat("half", i / 2f);
    store.SetInt("step", i);
    if (i == 1)
    {
        Console.WriteLine("ready");
        Console.Out.Flush();
    }
}
