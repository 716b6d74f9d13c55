namespace Tavrolo.Rules.Tests;
