#!/usr/bin/env python3
"""Record server benchmark, on SQLite and on PostgreSQL.

For each store: a fresh server (Release build) is seeded over HTTP with 2,000 students, 40,000 answers
and 20,000 saves in one class; each teacher page is fetched (time and size, best and worst of 5); then
posts are measured with ab (apache2-utils) at 1, 16 and 64 connections (10,000 posts each, 2,000 at 1),
and the stored rows are counted through the class's export.

    python3 bench/recordserver.py [sqlite] [postgres]
    python3 bench/recordserver.py compare OLD.dll [runs]

"compare" runs the posting part side by side on SQLite against another build of the server (one that
takes `--port` and `--db`): each run starts both servers fresh, seeds each with the same 42,000 records
at the address without a class, then posts at 1, 16 and 64 connections, and counts the stored rows in
the file itself.

Needs python3, ab (apache2-utils) and, for PostgreSQL, Debian's postgresql package; as root, the
database runs as the postgres user.
"""
import glob, http.client, http.cookiejar, json, os, re, shutil, socket, subprocess, sys, tempfile, threading, time, urllib.parse, urllib.request

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DLL = os.path.join(ROOT, "tools/record-server/bin/Release/net10.0/Quillmere.RecordServer.dll")
RECORD = "/quillmere_db/game_log_db_quillmere.php"


def free_port():
    s = socket.socket()
    s.bind(("127.0.0.1", 0))
    port = s.getsockname()[1]
    s.close()
    return port


def start_postgres(work):
    bins = sorted(glob.glob("/usr/lib/postgresql/*/bin"))
    if not bins:
        sys.exit("PostgreSQL is not installed (apt-get install postgresql)")
    bin_dir = bins[-1]
    data = os.path.join(work, "pg")
    prefix = ["runuser", "-u", "postgres", "--"] if os.geteuid() == 0 else []
    if os.geteuid() == 0:
        shutil.chown(work, "postgres", "postgres")
    subprocess.run(prefix + [bin_dir + "/initdb", "-D", data, "-U", "postgres", "--auth=trust", "-E", "UTF8"],
                   check=True, stdout=subprocess.DEVNULL)
    port = free_port()
    proc = subprocess.Popen(prefix + [bin_dir + "/postgres", "-D", data, "-p", str(port), "-h", "127.0.0.1", "-k", work,
                                      "-c", "max_connections=200"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    for _ in range(300):
        try:
            socket.create_connection(("127.0.0.1", port), 0.2).close()
            time.sleep(0.5)
            return proc, "Host=127.0.0.1;Port=%d;Username=postgres;Database=postgres" % port
        except OSError:
            time.sleep(0.1)
    sys.exit("postgres did not start")


def start_server(work, store, pg):
    port = free_port()
    args = ["dotnet", DLL, "--port", str(port), "--data-dir", os.path.join(work, "data")]
    if store == "postgres":
        args += ["--postgres", pg]
    proc = subprocess.Popen(args, stdout=subprocess.PIPE, text=True)
    first = proc.stdout.readline()
    token = proc.stdout.readline().split()[-1]
    threading.Thread(target=proc.stdout.read, daemon=True).start()
    return proc, port, token


class Browser:
    def __init__(self, port):
        self.base = "http://127.0.0.1:%d" % port
        self.opener = urllib.request.build_opener(urllib.request.HTTPCookieProcessor(http.cookiejar.CookieJar()))

    def get(self, path):
        with self.opener.open(self.base + path) as r:
            return r.read()

    def submit(self, page, action, fields):
        html = self.get(page).decode()
        fields["__RequestVerificationToken"] = re.search(r'name="__RequestVerificationToken" value="([^"]+)"', html).group(1)
        with self.opener.open(self.base + action, urllib.parse.urlencode(fields).encode()) as r:
            return r.geturl(), r.read()


def post_all(port, path, bodies, connections=16):
    chunks = [bodies[i::connections] for i in range(connections)]

    def run(chunk):
        conn = http.client.HTTPConnection("127.0.0.1", port)
        for body in chunk:
            conn.request("POST", path, body, {"Content-Type": "application/x-www-form-urlencoded"})
            r = conn.getresponse()
            r.read()
            assert r.status == 200, r.status
        conn.close()

    threads = [threading.Thread(target=run, args=(c,)) for c in chunks]
    for t in threads:
        t.start()
    for t in threads:
        t.join()


def seed(port, code):
    path = "/c/%s%s" % (code, RECORD) if code else RECORD
    bodies = []
    for s in range(2000):
        user = "student%d" % (s + 1)
        for a in range(20):
            bodies.append(urllib.parse.urlencode({
                "action": "write-answers-record", "userid": user, "problem_number": str(a % 8 + 1),
                "question": "How many years passed between 1492 and 1969? (problem %d)" % (a % 8 + 1),
                "student_answer": str(470 + (s + a) % 11), "correct": "true" if (s + a) % 3 else "false",
                "tries": str(1 + (s + a) % 4), "hint_read": "true" if (s * a) % 5 == 0 else "false"}))
        for v in range(10):
            state = {"page": "problems/problem%d.html" % (v % 8 + 1), "chapter": v // 2 + 1, "player": user,
                     "visited": ["prologue.html", "graphic_novel1.html"] * 20, "solved": {str(i): {"tries": 1} for i in range(v)}}
            bodies.append(urllib.parse.urlencode({"action": "save-db-state", "userid": user, "jsondata": json.dumps(state)}))
    start = time.time()
    post_all(port, path, bodies)
    return len(bodies), time.time() - start


def ab(port, path, n, c, body_file):
    out = subprocess.run(["ab", "-q", "-n", str(n), "-c", str(c), "-p", body_file, "-T", "application/x-www-form-urlencoded",
                          "http://127.0.0.1:%d%s" % (port, path)], capture_output=True, text=True).stdout
    rps = float(re.search(r"Requests per second:\s+([\d.]+)", out).group(1))
    failed = int(re.search(r"Failed requests:\s+(\d+)", out).group(1))
    non2xx = re.search(r"Non-2xx responses:\s+(\d+)", out)
    pct = dict(re.findall(r"^\s+(\d+)%\s+(\d+)", out, re.M))
    return rps, failed + (int(non2xx.group(1)) if non2xx else 0), pct.get("50"), pct.get("99"), pct.get("100")


def bench(store, work, pg):
    server, port, token = start_server(work, store, pg)
    try:
        browser = Browser(port)
        browser.submit("/setup", "/setup", {"token": token, "name": "teacher", "password": "long enough pw",
                                              "repeat": "long enough pw"})
        url, _ = browser.submit("/", "/classes", {"name": "Bench class"})
        code = re.search(r"/classes/([A-Z0-9]+)", url).group(1)
        n, seconds = seed(port, code)
        print("%s: seeded %d records in %.1f s (%.0f posts/s at 16 connections, Python client)" % (store, n, seconds, n / seconds))
        pages = ["/", "/classes/%s" % code, "/classes/%s?page=40" % code, "/classes/%s?sort=solved" % code,
                 "/classes/%s/student?name=student1234" % code, "/classes/%s/problems" % code,
                 "/classes/%s/problems?student=student77" % code]
        for page in pages:
            times, size = [], 0
            for _ in range(5):
                t = time.perf_counter()
                size = len(browser.get(page))
                times.append((time.perf_counter() - t) * 1000)
            print("  page %-48s %6.1f ms best %6.1f ms worst %7.1f KB" % (page, min(times), max(times), size / 1024))
        body = os.path.join(work, "post.txt")
        with open(body, "w") as f:
            f.write("action=write-answers-record&userid=loadtest&problem_number=1&question=q&student_answer=5&correct=true&tries=1&hint_read=false")
        total = 0
        for c, count in ((1, 2000), (16, 10000), (64, 10000)):
            rps, failed, p50, p99, worst = ab(port, "/c/%s%s" % (code, RECORD), count, c, body)
            total += count - failed
            print("  posts at %2d connections: %7.0f posts/s, median %s ms, p99 %s ms, slowest %s ms, %d failed" %
                  (c, rps, p50, p99, worst, failed))
        csv = browser.get("/classes/%s/export/answers.csv" % code).decode("utf-8-sig")
        stored = csv.count('"loadtest"')
        print("  load-test answers stored: %d of %d sent" % (stored, 22000))
    finally:
        server.terminate()
        server.wait()


def start_plain(dll, work, name):
    port = free_port()
    db = os.path.join(work, name + ".db")
    proc = subprocess.Popen(["dotnet", dll, "--port", str(port), "--db", db], stdout=subprocess.DEVNULL,
                            stderr=subprocess.DEVNULL)
    for _ in range(600):
        try:
            socket.create_connection(("127.0.0.1", port), 0.2).close()
            return proc, port, db
        except OSError:
            time.sleep(0.1)
    sys.exit(name + " server did not start")


def plain_posts(dll, work, name):
    import sqlite3
    proc, port, db = start_plain(dll, work, name)
    try:
        n, seconds = seed(port, None)
        body = os.path.join(work, "post.txt")
        with open(body, "w") as f:
            f.write("action=write-answers-record&userid=loadtest&problem_number=1&question=q&student_answer=5&correct=true&tries=1&hint_read=false")
        rows = ["%s: seeded %d in %.1f s" % (name, n, seconds)]
        for c, count in ((1, 2000), (16, 10000), (64, 10000)):
            rps, failed, p50, p99, worst = ab(port, RECORD, count, c, body)
            rows.append("  %s posts at %2d connections: %7.0f posts/s, median %s ms, p99 %s ms, slowest %s ms, %d failed" %
                        (name, c, rps, p50, p99, worst, failed))
    finally:
        proc.terminate()
        proc.wait()
    with sqlite3.connect(db) as con:
        stored = con.execute("SELECT COUNT(*) FROM answers WHERE userid = 'loadtest'").fetchone()[0]
    rows.append("  %s load-test answers stored: %d of 22000 sent" % (name, stored))
    return rows


def compare(old_dll, runs):
    subprocess.run(["dotnet", "build", os.path.join(ROOT, "tools/record-server"), "-c", "Release", "--nologo", "-v", "quiet"],
                   check=True, stdout=subprocess.DEVNULL)
    for run in range(runs):
        print("run %d" % (run + 1))
        for name, dll in (("old", old_dll), ("new", DLL)):
            work = tempfile.mkdtemp(prefix="qm-recbench-")
            try:
                print("\n".join(plain_posts(dll, work, name)), flush=True)
            finally:
                shutil.rmtree(work, ignore_errors=True)


def main():
    if sys.argv[1:2] == ["compare"]:
        compare(os.path.abspath(sys.argv[2]), int(sys.argv[3]) if len(sys.argv) > 3 else 3)
        return
    stores = sys.argv[1:] or ["sqlite", "postgres"]
    subprocess.run(["dotnet", "build", os.path.join(ROOT, "tools/record-server"), "-c", "Release", "--nologo", "-v", "quiet"],
                   check=True, stdout=subprocess.DEVNULL)
    for store in stores:
        work = tempfile.mkdtemp(prefix="qm-recbench-")
        os.chmod(work, 0o777)
        pg = None
        try:
            if store == "postgres":
                pg_proc, pg = start_postgres(work)
            bench(store, work, pg)
        finally:
            if store == "postgres":
                pg_proc.terminate()
                pg_proc.wait()
            shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
