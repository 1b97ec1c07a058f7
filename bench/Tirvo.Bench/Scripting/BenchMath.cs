namespace Tirvo.Bench.Scripting;

/// <summary>The exported static function the script-loop benchmark calls.</summary>
public static class BenchMath
{
    public static double F(double a, double b, string s) => a * b + s.Length;
}
