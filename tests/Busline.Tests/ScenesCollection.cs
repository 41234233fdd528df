/*
 * Defines the "Scenes" collection, which xUnit never runs alongside other collections; scene tests
 * read static instances and a shared log.
 */
namespace Busline.Tests;

[CollectionDefinition("Scenes", DisableParallelization = true)] public sealed class SceneTestsGroup { }
