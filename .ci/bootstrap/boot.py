#!/usr/bin/env python3
"""Builds and tests the solution where the .NET SDK is missing but a C compiler and the NuGet
registry are at hand: it assembles a .NET runtime and the C# compiler from NuGet packages, compiles
each project with csc, and runs the xunit tests in-process. The normal path is `dotnet test`; CI
uses this only when no SDK is installed.

    python3 .ci/bootstrap/boot.py build          compile every project of the solution
    python3 .ci/bootstrap/boot.py test           compile, then run every test project
    python3 .ci/bootstrap/boot.py run PROJECT -- ARGS   compile and start an executable
"""
import hashlib
import json
import os
import re
import shutil
import subprocess
import sys
import urllib.request
import xml.etree.ElementTree as ET
import zipfile

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
CACHE = os.environ.get("KLONDIKE_BOOT_CACHE", "/opt/boot")
NUGET = "https://api.nuget.org/v3-flatcontainer"
PACKAGE_DIRS = [os.path.expanduser("~/.nuget/packages"), "/opt/nuget/packages"]
RUNTIME_VERSION = "10.0.16"
COMPILER_VERSION = "5.9.0"
RUNNER_UTILITY_VERSION = "2.4.1"
OUT = os.path.join(ROOT, "artifacts", "boot")
# Build-only packages the in-process runner does not need.
NET_ANALYZERS_VERSION = "10.0.401"   # the analyzers the SDK of this version runs by default
SKIPPED_PACKAGES = {"microsoft.net.test.sdk", "xunit.runner.visualstudio",
                    "coverlet.collector", "microsoft.codecoverage", "microsoft.testplatform.testhost",
                    "microsoft.testplatform.objectmodel"}
TFM_ORDER = ["net10.0", "net9.0", "net8.0", "net7.0", "net6.0", "net5.0", "netcoreapp3.1", "netcoreapp3.0",
             "netstandard2.1", "netstandard2.0", "netcoreapp2.1", "netcoreapp2.0", "netstandard1.6",
             "netstandard1.5", "netstandard1.3", "netstandard1.1", "netstandard1.0", "netcoreapp1.0"]
IMPLICIT_USINGS = ["System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http",
                   "System.Threading", "System.Threading.Tasks"]


def log(msg):
    print(f"[boot] {msg}", flush=True)


def download(url, path):
    tmp = path + ".part"
    with urllib.request.urlopen(url, timeout=300) as r, open(tmp, "wb") as f:
        shutil.copyfileobj(r, f)
    os.replace(tmp, path)


def unzip(archive, dest):
    os.makedirs(dest, exist_ok=True)
    with zipfile.ZipFile(archive) as z:
        z.extractall(dest)


# ------------------------------------------------------------------ packages

def package_dir(pid, version, fetch=True):
    pid_l = pid.lower()
    for base in PACKAGE_DIRS:
        d = os.path.join(base, pid_l, version)
        if os.path.isdir(d) and any(n.endswith(".nuspec") for n in os.listdir(d)):
            return d
    if not fetch:
        return None
    d = os.path.join(PACKAGE_DIRS[0], pid_l, version)
    os.makedirs(d, exist_ok=True)
    archive = os.path.join(d, f"{pid_l}.{version}.nupkg")
    log(f"fetching {pid} {version}")
    download(f"{NUGET}/{pid_l}/{version}/{pid_l}.{version}.nupkg", archive)
    unzip(archive, d)
    return d


def nuspec_dependencies(pdir):
    spec = next(os.path.join(pdir, n) for n in os.listdir(pdir) if n.endswith(".nuspec"))
    root = ET.parse(spec).getroot()
    ns = root.tag[:root.tag.index("}") + 1] if root.tag.startswith("{") else ""
    deps = root.find(f"{ns}metadata/{ns}dependencies")
    if deps is None:
        return []
    groups = deps.findall(f"{ns}group")
    if not groups:
        return [(d.get("id"), d.get("version")) for d in deps.findall(f"{ns}dependency")]
    by_tfm = {}
    for g in groups:
        by_tfm[normal_tfm(g.get("targetFramework") or "")] = g
    for tfm in TFM_ORDER:
        if tfm in by_tfm:
            return [(d.get("id"), d.get("version")) for d in by_tfm[tfm].findall(f"{ns}dependency")]
    if "" in by_tfm:
        return [(d.get("id"), d.get("version")) for d in by_tfm[""].findall(f"{ns}dependency")]
    return []


def normal_tfm(t):
    t = t.lower()
    m = re.match(r"\.?netstandard(\d)\.(\d)", t)
    if m:
        return f"netstandard{m.group(1)}.{m.group(2)}"
    m = re.match(r"\.?netcoreapp(\d)\.(\d)", t)
    if m:
        return f"netcoreapp{m.group(1)}.{m.group(2)}"
    m = re.match(r"net(\d+)\.(\d)", t)
    if m:
        return f"net{m.group(1)}.{m.group(2)}"
    return t


def min_version(spec):
    return spec.strip("[]() ").split(",")[0].strip()


def version_key(v):
    parts = re.split(r"[.-]", v)
    return [int(p) if p.isdigit() else -1 for p in parts]


def resolve(direct):
    """Direct package ids with versions -> every package needed, highest version wins."""
    chosen = {}
    pending = list(direct)
    while pending:
        pid, ver = pending.pop()
        key = pid.lower()
        if key in SKIPPED_PACKAGES or key.startswith("system.") and ver.startswith(("4.", "1.")):
            continue  # framework facades of old packages are part of the runtime
        if key in chosen and version_key(chosen[key][1]) >= version_key(ver):
            continue
        chosen[key] = (pid, ver)
        pdir = package_dir(pid, ver)
        for dep_id, dep_ver in nuspec_dependencies(pdir):
            pending.append((dep_id, min_version(dep_ver)))
    return chosen


def best_lib_dir(pdir, kind="lib"):
    base = os.path.join(pdir, kind)
    if not os.path.isdir(base):
        return None
    present = {normal_tfm(n): os.path.join(base, n) for n in os.listdir(base)}
    for tfm in TFM_ORDER:
        if tfm in present:
            return present[tfm]
    return None


def package_analyzers(pid, ver):
    base = os.path.join(package_dir(pid, ver), "analyzers", "dotnet")
    # Analyzers built per compiler version: the highest one this compiler can load, as the SDK picks.
    versioned = sorted((n for n in os.listdir(base) if re.fullmatch(r"roslyn\d+\.\d+", n)),
                       key=lambda n: [int(x) for x in n[6:].split(".")]) if os.path.isdir(base) else []
    if versioned:
        base = os.path.join(base, versioned[-1])
    d = os.path.join(base, "cs")
    if not os.path.isdir(d):
        d = base
    return sorted(os.path.join(d, f) for f in os.listdir(d) if f.endswith(".dll")) if os.path.isdir(d) else []


def package_assets(pid, ver):
    """(compile references, run-time files, native files) of a package."""
    pdir = package_dir(pid, ver)
    lib = best_lib_dir(pdir, "lib")
    ref = best_lib_dir(pdir, "ref") or lib
    compile_refs = sorted(os.path.join(ref, f) for f in os.listdir(ref) if f.endswith(".dll")) if ref else []
    runtime = sorted(os.path.join(lib, f) for f in os.listdir(lib) if f.endswith(".dll")) if lib else []
    native_dir = os.path.join(pdir, "runtimes", "linux-x64", "native")
    natives = sorted(os.path.join(native_dir, f) for f in os.listdir(native_dir)) if os.path.isdir(native_dir) else []
    return compile_refs, runtime, natives


# ------------------------------------------------------------------ toolchain

def toolchain():
    dotnet_root = os.path.join(CACHE, "dotnet")
    dotnet = os.path.join(dotnet_root, "dotnet")
    shared = os.path.join(dotnet_root, "shared", "Microsoft.NETCore.App", RUNTIME_VERSION)
    if not os.path.isfile(os.path.join(shared, "System.Private.CoreLib.dll")):
        rt = package_dir("Microsoft.NETCore.App.Runtime.linux-x64", RUNTIME_VERSION)
        os.makedirs(shared, exist_ok=True)
        fxr = os.path.join(dotnet_root, "host", "fxr", RUNTIME_VERSION)
        os.makedirs(fxr, exist_ok=True)
        for sub in ("lib/net10.0", "native"):
            d = os.path.join(rt, "runtimes", "linux-x64", sub)
            for f in os.listdir(d):
                shutil.copy2(os.path.join(d, f), os.path.join(fxr if f == "libhostfxr.so" else shared, f))
    if not os.path.isfile(dotnet):
        src = os.path.join(os.path.dirname(__file__), "muxer.c")
        subprocess.check_call(["cc", "-O2", "-o", dotnet, src, "-ldl"])
    ref = os.path.join(package_dir("Microsoft.NETCore.App.Ref", RUNTIME_VERSION), "ref", "net10.0")
    csc = os.path.join(package_dir("Microsoft.Net.Compilers.Toolset", COMPILER_VERSION), "tasks", "netcore", "bincore", "csc.dll")
    return dotnet, ref, csc


# ------------------------------------------------------------------ projects

class Project:
    def __init__(self, path, props, versions):
        self.path = os.path.abspath(path)
        self.dir = os.path.dirname(self.path)
        self.name = os.path.splitext(os.path.basename(path))[0]
        tree = ET.parse(self.path).getroot()
        p = dict(props)
        for group in tree.findall("PropertyGroup"):
            for e in group:
                p[e.tag] = (e.text or "").strip()
        self.props = p
        self.assembly = p.get("AssemblyName") or self.name
        self.exe = p.get("OutputType", "").lower() == "exe"
        self.is_test = p.get("IsTestProject", "").lower() == "true"
        self.packages = []
        self.project_refs = []
        self.usings = []
        self.internals_visible = []
        self.copy_items = []
        self.removed = []
        for item in tree.iter():
            inc = item.get("Include")
            if item.tag == "PackageReference":
                ver = item.get("Version") or versions.get(inc.lower())
                self.packages.append((inc, ver))
            elif item.tag == "ProjectReference":
                self.project_refs.append(os.path.normpath(os.path.join(self.dir, inc.replace("\\", "/"))))
            elif item.tag == "Using":
                self.usings.append(inc)
            elif item.tag == "InternalsVisibleTo":
                self.internals_visible.append(inc)
            elif item.tag in ("None", "Content") and (item.get("CopyToOutputDirectory") or item.findtext("CopyToOutputDirectory")):
                self.copy_items.append((inc.replace("\\", "/"), (item.get("Exclude") or "").replace("\\", "/"), item.get("Link")))
            elif item.tag == "Compile" and item.get("Remove"):
                self.removed.append(item.get("Remove").replace("\\", "/"))

    def sources(self):
        out = []
        for base, dirs, files in os.walk(self.dir):
            rel = os.path.relpath(base, self.dir)
            dirs[:] = [d for d in dirs if not (rel == "." and d in ("bin", "obj"))]
            for f in files:
                if f.endswith(".cs"):
                    r = os.path.normpath(os.path.join(rel, f)).replace("\\", "/")
                    if not any(glob_match(pat, r) for pat in self.removed):
                        out.append(os.path.join(base, f))
        return sorted(out)


def editorconfigs(directory):
    """Every .editorconfig from the project's folder up to the repository root."""
    found = []
    d = directory
    while True:
        f = os.path.join(d, ".editorconfig")
        if os.path.isfile(f):
            found.append(f)
        if os.path.samefile(d, ROOT) or os.path.dirname(d) == d:
            break
        d = os.path.dirname(d)
    return found


def glob_match(pattern, rel):
    rx = re.escape(pattern).replace(r"\*\*/", "(.*/)?").replace(r"\*\*", ".*").replace(r"\*", "[^/]*")
    return re.fullmatch(rx, rel) is not None


def read_props():
    props = {}
    path = os.path.join(ROOT, "Directory.Build.props")
    if os.path.exists(path):
        for group in ET.parse(path).getroot().findall("PropertyGroup"):
            for e in group:
                props[e.tag] = (e.text or "").strip()
    versions = {}
    path = os.path.join(ROOT, "Directory.Packages.props")
    if os.path.exists(path):
        for e in ET.parse(path).getroot().iter("PackageVersion"):
            versions[e.get("Include").lower()] = e.get("Version")
    return props, versions


def solution_projects():
    root = ET.parse(os.path.join(ROOT, "Klondike.slnx")).getroot()
    return [os.path.join(ROOT, e.get("Path")) for e in root.iter("Project")]


def order(projects):
    by_path = {p.path: p for p in projects}
    done, result = set(), []

    def visit(p):
        if p.path in done:
            return
        done.add(p.path)
        for r in p.project_refs:
            if r in by_path:
                visit(by_path[r])
        result.append(p)

    for p in projects:
        visit(p)
    return result


def closure(p, by_path):
    seen, out = set(), []

    def visit(q):
        for r in q.project_refs:
            if r not in seen and r in by_path:
                seen.add(r)
                visit(by_path[r])
                out.append(by_path[r])

    visit(p)
    return out


def build(only=None):
    dotnet, ref, csc = toolchain()
    props, versions = read_props()
    projects = [Project(p, props, versions) for p in solution_projects()]
    by_path = {p.path: p for p in projects}
    ordered = order(projects)
    if only:
        wanted = {os.path.abspath(o) for o in only}
        keep = set()
        for p in ordered:
            if p.path in wanted or p.dir in wanted:
                keep.add(p.path)
                keep.update(q.path for q in closure(p, by_path))
        ordered = [p for p in ordered if p.path in keep]
    objdir = os.path.join(OUT, "obj")
    os.makedirs(objdir, exist_ok=True)
    outputs = {}
    for p in ordered:
        deps = closure(p, by_path)
        pkgs = resolve(p.packages + [pk for d in deps for pk in d.packages])
        refs = [os.path.join(ref, f) for f in sorted(os.listdir(ref)) if f.endswith(".dll")]
        runtime_files, natives = [], []
        analyzers = package_analyzers("Microsoft.CodeAnalysis.NetAnalyzers", NET_ANALYZERS_VERSION)
        framework = {os.path.basename(r) for r in refs}
        for pid, ver in pkgs.values():
            analyzers += package_analyzers(pid, ver)
            c, r, n = package_assets(pid, ver)
            # As the SDK's conflict resolution does: the framework's copy of an assembly wins.
            refs += [f for f in c if os.path.basename(f) not in framework]
            runtime_files += [f for f in r if os.path.basename(f) not in framework]
            natives += n
        refs += [outputs[d.path] for d in deps]
        dll = os.path.join(objdir, p.assembly + ".dll")
        gen = os.path.join(objdir, p.name + ".generated.cs")
        usings = (IMPLICIT_USINGS if p.props.get("ImplicitUsings") == "enable" else []) + p.usings
        with open(gen, "w") as f:
            for u in usings:
                f.write(f"global using global::{u};\n")
            for friend in p.internals_visible:
                f.write(f'[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("{friend}")]\n')
        args = ["-nologo", "-nostdlib+", "-deterministic+", "-optimize+", "-debug:portable",
                "-langversion:latest", "-nullable:disable", "-nowarn:1701,1702",
                "-define:TRACE;RELEASE;NET;NET10_0;NETCOREAPP",
                f"-target:{'exe' if p.exe else 'library'}", f"-out:{dll}"]
        if p.props.get("AllowUnsafeBlocks", "").lower() == "true":
            args.append("-unsafe+")
        if p.props.get("TreatWarningsAsErrors", "").lower() == "true":
            args.append("-warnaserror+")
        args += [f"-analyzer:{a}" for a in analyzers if not a.endswith(".fixes.dll")]
        for d in editorconfigs(p.dir):
            args.append(f"-analyzerconfig:{d}")
        args += [f"-r:{r}" for r in dict.fromkeys(refs)]
        args += [gen] + p.sources()
        rsp = os.path.join(objdir, p.name + ".rsp")
        with open(rsp, "w") as f:
            f.write("\n".join(f'"{a}"' if " " in a else a for a in args))
        log(f"compiling {p.name}")
        env = dict(os.environ, DOTNET_ROLL_FORWARD="Major", DOTNET_ROOT=os.path.dirname(dotnet))
        r = subprocess.run([dotnet, csc, "-noconfig", f"@{rsp}"], env=env, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
        diagnostics = [l for l in r.stdout.splitlines() if ": error " in l or ": warning " in l]
        for l in diagnostics:
            print(l.replace(ROOT + "/", ""))
        if r.returncode != 0:
            if not diagnostics:
                print(r.stdout)
            raise SystemExit(f"[boot] {p.name} does not compile")
        outputs[p.path] = dll
        if p.exe or p.is_test:
            lay_out(p, deps, outputs, runtime_files, natives, by_path)
    return ordered, dotnet


def lay_out(p, deps, outputs, runtime_files, natives, by_path):
    bindir = os.path.join(OUT, "bin", p.name)
    os.makedirs(bindir, exist_ok=True)
    for f in runtime_files + natives + [outputs[p.path]] + [outputs[d.path] for d in deps]:
        shutil.copy2(f, os.path.join(bindir, os.path.basename(f)))
        pdb = os.path.splitext(f)[0] + ".pdb"
        if os.path.exists(pdb):
            shutil.copy2(pdb, os.path.join(bindir, os.path.basename(pdb)))
    for q in [p] + deps:
        for inc, exc, link in q.copy_items:
            for src, rel in expand(q.dir, inc, exc):
                target = rel
                if link:
                    target = link.replace("%(RecursiveDir)", os.path.dirname(rel) + "/" if os.path.dirname(rel) else "") \
                                 .replace("%(Filename)", os.path.splitext(os.path.basename(rel))[0]) \
                                 .replace("%(Extension)", os.path.splitext(rel)[1]).replace("\\", "/")
                dest = os.path.join(bindir, target)
                os.makedirs(os.path.dirname(dest), exist_ok=True)
                shutil.copy2(src, dest)
    for q in [p] + deps:
        if q.exe:
            with open(os.path.join(bindir, q.assembly + ".runtimeconfig.json"), "w") as f:
                json.dump({"runtimeOptions": {"tfm": "net10.0", "framework": {"name": "Microsoft.NETCore.App", "version": "10.0.0"},
                                              "rollForward": "LatestMinor"}}, f)


def expand(base, include, exclude):
    """Files of an item glob with their paths relative to the glob's fixed prefix."""
    inc = os.path.normpath(os.path.join(base, include)).replace("\\", "/")
    star = inc.find("*")
    fixed = inc[:inc.rfind("/", 0, star)] if star >= 0 else os.path.dirname(inc)
    pattern = inc[len(fixed) + 1:]
    exc = os.path.normpath(os.path.join(base, exclude)).replace("\\", "/")[len(fixed) + 1:] if exclude else None
    if star < 0:
        if os.path.isfile(inc):
            yield inc, os.path.basename(inc)
        return
    for d, _, files in os.walk(fixed):
        for f in files:
            full = os.path.join(d, f)
            rel = os.path.relpath(full, fixed).replace("\\", "/")
            if glob_match(pattern, rel) and not (exc and glob_match(exc, rel)):
                yield full, rel


# ------------------------------------------------------------------ tests

RUNNER_SOURCE = os.path.join(os.path.dirname(__file__), "XunitRunner.cs")


def runner(dotnet):
    _, ref, csc = toolchain()
    util = package_dir("xunit.runner.utility", RUNNER_UTILITY_VERSION)
    util_lib = best_lib_dir(util, "lib")
    abstractions = best_lib_dir(package_dir("xunit.abstractions", "2.0.3"), "lib")
    outdir = os.path.join(OUT, "runner")
    dll = os.path.join(outdir, "XunitRunner.dll")
    os.makedirs(outdir, exist_ok=True)
    digest = hashlib.sha256(open(RUNNER_SOURCE, "rb").read()).hexdigest()
    stamp = os.path.join(outdir, "source.sha256")
    if os.path.exists(dll) and os.path.exists(stamp) and open(stamp).read() == digest:
        return dll, [util_lib, abstractions]
    refs = [os.path.join(ref, f) for f in os.listdir(ref) if f.endswith(".dll")]
    refs += [os.path.join(util_lib, f) for f in os.listdir(util_lib) if f.endswith(".dll")]
    refs += [os.path.join(abstractions, f) for f in os.listdir(abstractions) if f.endswith(".dll")]
    env = dict(os.environ, DOTNET_ROLL_FORWARD="Major")
    r = subprocess.run([dotnet, csc, "-nologo", "-noconfig", "-nostdlib+", "-target:exe", "-langversion:latest",
                        "-nowarn:1701,1702", f"-out:{dll}"] + [f"-r:{r}" for r in refs] + [RUNNER_SOURCE],
                       env=env, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    if r.returncode != 0:
        print(r.stdout)
        raise SystemExit("[boot] the test runner does not compile")
    with open(os.path.join(outdir, "XunitRunner.runtimeconfig.json"), "w") as f:
        json.dump({"runtimeOptions": {"tfm": "net10.0", "framework": {"name": "Microsoft.NETCore.App", "version": "10.0.0"},
                                      "rollForward": "LatestMinor"}}, f)
    with open(stamp, "w") as f:
        f.write(digest)
    return dll, [util_lib, abstractions]


def test(only=None):
    projects, dotnet = build(only)
    dll, libdirs = runner(dotnet)
    totals = [0, 0, 0]
    failed_projects = []
    for p in projects:
        if not p.is_test:
            continue
        bindir = os.path.join(OUT, "bin", p.name)
        for d in libdirs:
            for f in os.listdir(d):
                if f.endswith(".dll"):
                    shutil.copy2(os.path.join(d, f), os.path.join(bindir, f))
        for f in (dll, os.path.splitext(dll)[0] + ".runtimeconfig.json"):
            shutil.copy2(f, os.path.join(bindir, os.path.basename(f)))
        log(f"testing {p.name}")
        # Tests that start the game run "dotnet", which must be this runtime's host.
        env = dict(os.environ, PATH=os.path.dirname(dotnet) + os.pathsep + os.environ.get("PATH", ""),
                   DOTNET_ROOT=os.path.dirname(dotnet))
        r = subprocess.run([dotnet, os.path.join(bindir, "XunitRunner.dll"), os.path.join(bindir, p.assembly + ".dll")], cwd=bindir, env=env,
                           stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
        print(r.stdout, end="")
        m = re.search(r"^RESULT passed=(\d+) failed=(\d+) skipped=(\d+)$", r.stdout, re.M)
        if not m:
            failed_projects.append(p.name)
            totals[1] += 1
            continue
        for i in range(3):
            totals[i] += int(m.group(i + 1))
        if r.returncode != 0:
            failed_projects.append(p.name)
    print(f"Tests: {totals[0]} passed, {totals[1]} failed, {totals[2]} skipped")
    return 0 if totals[1] == 0 and totals[0] > 0 and not failed_projects else 1


def main(argv):
    if not argv or argv[0] not in ("build", "test", "run"):
        print(__doc__)
        return 2
    if argv[0] == "build":
        build(argv[1:] or None)
        return 0
    if argv[0] == "test":
        return test(argv[1:] or None)
    rest = argv[1:]
    extra = []
    if "--" in rest:
        extra = rest[rest.index("--") + 1:]
        rest = rest[:rest.index("--")]
    projects, dotnet = build(rest)
    exe = projects[-1]
    return subprocess.call([dotnet, os.path.join(OUT, "bin", exe.name, exe.assembly + ".dll")] + extra)


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
