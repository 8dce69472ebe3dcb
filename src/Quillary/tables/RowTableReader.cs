namespace Quillary.Tables;

/// <summary>
/// A table whose file is a list of <typeparamref name="TRow"/> records: both load paths parse the
/// list and hand it to <see cref="Store"/> (null when the file failed to parse).
/// </summary>
public abstract class RowTableReader<T, TRow> : TableReader<T>
    where T : RowTableReader<T, TRow>
    where TRow : class
{
    protected internal override void LoadDatas(string jsonValue) => Store(LoadDataListT<TRow>(jsonValue));

    protected internal override void LoadDatas(ReadOnlySpan<byte> utf8Json) => Store(LoadDataListT<TRow>(utf8Json));

    protected abstract void Store(List<TRow>? rows);
}
